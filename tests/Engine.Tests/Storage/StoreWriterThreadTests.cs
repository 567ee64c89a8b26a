using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

// Counts the process's threads by name, so no other store may be saving meanwhile.
[CollectionDefinition(nameof(StoreWriterThreadTests), DisableParallelization = true)]
public sealed class StoreWriterThreadCollection;

/// <summary>The background writer is there only while a save waits for the lock.</summary>
[Collection(nameof(StoreWriterThreadTests))]
public sealed class StoreWriterThreadTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wp-store-writer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Linux shows each thread's name (cut to 15 bytes) under /proc/self/task
    private static int Writers() => Directory.GetDirectories("/proc/self/task")
        .Count(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).TrimEnd('\n') == "store writer"; } catch (IOException) { return false; } });

    private static bool Within(TimeSpan time, Func<bool> condition)
    {
        var until = DateTime.UtcNow + time;
        while (!condition()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(20); }
        return true;
    }

    [Fact]
    public void TheWriterEndsOnceItsChangesAreWrittenOrTheDiskRefusesThem()
    {
        if (!OperatingSystem.IsLinux()) return;
        var store = new KeyValueStore(dir, _ => { });
        string lockFile = Path.Combine(dir, KeyValueStore.LockFileName);
        using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.SetInt("a", 1);
            Assert.True(Within(TimeSpan.FromSeconds(10), () => Writers() == 1));
        }
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.True(Within(TimeSpan.FromSeconds(10), () => Writers() == 0));

        // a refusal ends it too (the next change tries again): the store is a link into a folder that goes away
        string real = Directory.CreateDirectory(Path.Combine(dir, "real")).FullName;
        File.WriteAllText(Path.Combine(real, "progress.json"), "{}");
        File.Delete(Path.Combine(dir, KeyValueStore.FileName));
        File.CreateSymbolicLink(Path.Combine(dir, KeyValueStore.FileName), Path.Combine("real", "progress.json"));
        var linked = new KeyValueStore(dir, _ => { });
        using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            linked.SetInt("a", 2);
            Assert.True(Within(TimeSpan.FromSeconds(10), () => Writers() == 1));
            Directory.Delete(real, recursive: true);
        }
        Assert.True(Within(TimeSpan.FromSeconds(10), () => Writers() == 0));
        Assert.True(linked.IsDirty);
        Assert.False(linked.IsReadOnly);
    }
}
