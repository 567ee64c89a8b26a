using System.Text;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>What a session of the game leaves on disk, and what the store learns from the file at each save.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreSessionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wp-store-session-").FullName;
    private readonly List<string> warnings = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File_ => Path.Combine(dir, KeyValueStore.FileName);

    private KeyValueStore Open() => new(dir, warnings.Add);

    [Fact]
    public void AStoreWithNothingToWriteLeavesTheDiskAsItWas()
    {
        // a first start that only reads: no data folder, no lock file, no empty store
        string none = Path.Combine(dir, "fresh");
        var store = new KeyValueStore(none, warnings.Add);
        Assert.True(store.Save());
        Assert.True(store.Flush(TimeSpan.FromSeconds(1)));
        using (store.Batch()) { }
        Assert.False(Directory.Exists(none));
        Assert.Equal(0, store.Commits);
        Assert.Empty(warnings);
    }

    [Fact]
    public void ALargeFileAnotherCopySavedCountsTowardsTheCapOnceASaveHasSeenIt()
    {
        var store = Open();
        string large = new('x', KeyValueStore.MaxFileBytes - 4000);
        File.WriteAllText(File_, "{\"version\": 1, \"strings\": {\"other\": \"" + large + "\"}}");
        store.SetInt("a", 1); // this save reads the large value and keeps it
        Assert.Equal(large, store.GetString("other"));
        // from now on a change that would overflow the file is refused at once, naming the key
        var e = Assert.Throws<ArgumentException>(() => store.SetString("mine", new string('y', 5000)));
        Assert.StartsWith("Storing \"mine\" would make the store ", e.Message);
        Assert.False(store.IsDirty);
        Assert.Empty(warnings);
    }

    [Fact]
    public void FlushingAStoreThatMayNotWriteReturnsAtOnce()
    {
        File.WriteAllText(File_, """{"version": 2, "ints": {"a": 1}}""");
        var store = Open();
        store.SetInt("a", 2);
        // the exit path asks for a long wait: a store that will never write must not spend it
        Assert.False(store.Flush(TimeSpan.FromMinutes(10)));
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void ASectionGivenTwiceIsWrittenBackOnceWithItsLaterValue()
    {
        File.WriteAllText(File_, """{"version": 1, "extra": {"n": 1}, "extra": {"n": 2}, "ints": {}}""");
        Open().SetInt("a", 1);
        string text = File.ReadAllText(File_);
        Assert.Equal(1, text.Split("\"extra\"").Length - 1);
        Assert.Contains("\"n\": 2", text);
        Assert.DoesNotContain("\"n\": 1", text);
    }

    [Fact]
    public void AStoreFileOfExactlyTheCapIsRead()
    {
        // a file padded by hand: the size on disk counts, not what it holds
        byte[] head = Encoding.UTF8.GetBytes("""{"version": 1, "ints": {"a": 7}}""");
        byte[] file = new byte[KeyValueStore.MaxFileBytes];
        Array.Fill(file, (byte)' ');
        head.CopyTo(file, 0);
        File.WriteAllBytes(File_, file);
        Assert.Equal(7, Open().GetInt("a"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AFileThatSaysItIsEmptyIsReadToItsLastByte()
    {
        // files under /proc report no size and then give text (read only; nothing is written there)
        byte[] status = RegularFile.ReadAll("/proc/self/status", 1 << 20);
        Assert.Equal((byte)'\n', status[^1]);
        Assert.DoesNotContain((byte)0, status);
    }

    [Fact]
    public void FilesMovedAsideOneAfterAnotherAreEachKept()
    {
        // starts within the same millisecond get names of their own: none is lost or refused
        const int Starts = 40;
        for (int i = 0; i < Starts; i++)
        {
            File.WriteAllText(File_, $"[{i}]");
            Open();
        }
        Assert.Equal(Starts, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("; moved to ", w));
        var kept = Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*");
        Assert.Equal(Enumerable.Range(0, Starts).Select(i => $"[{i}]").Order(), kept.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void EachLongWaitForTheLockIsToldOnceTheOneBeforeHasEnded()
    {
        var told = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var store = new KeyValueStore(dir, told.Enqueue);
        string lockFile = Path.Combine(dir, KeyValueStore.LockFileName);
        for (int round = 1; round <= 2; round++)
        {
            using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                store.SetInt("a", round);
                // the writer tells after its 2 s wait
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
                while (told.Count < round && DateTime.UtcNow < until) Thread.Sleep(20);
            }
            Assert.True(store.Flush(TimeSpan.FromSeconds(60)));
            Assert.Equal(round, told.Count);
        }
        Assert.Equal(2, new KeyValueStore(dir, _ => { }).GetInt("a"));
    }

    [Fact]
    public void AShortKeyThatWouldTipAFullFileOverTheCapIsRefused()
    {
        var store = Open();
        int overhead = StoreFile.Serialize(new Dictionary<string, StoreEntry> { ["big"] = StoreEntry.Of("") }, []).Length;
        // a few bytes short of the cap: one more int (its key, its number and the line around them) does not fit
        store.SetString("big", new string('x', KeyValueStore.MaxFileBytes - overhead - 8));
        Assert.Throws<ArgumentException>(() => store.SetInt("a", 1));
        Assert.False(store.HasKey("a"));
        Assert.False(store.IsDirty);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AMissingKeyIsNamedAsMissingWhateverTheValue() =>
        Assert.Throws<ArgumentNullException>(() => Open().SetString(null!, "\ud800"));

    [Fact]
    public void TheProbeGivesARegularFileItsSizeAndModeAndNothingElse()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllText(file, "abc");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        Assert.Equal(new FileFacts(FileKind.Regular, 3, "", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead), FileProbe.Inspect(file));
    }

    [Fact]
    public void ABufferLargeEnoughIsReusedAsItIs()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllBytes(file, new byte[64]);
        byte[] buffer = new byte[64];
        byte[] given = buffer;
        Assert.Equal(64, RegularFile.ReadInto(file, 1000, ref buffer));
        Assert.Same(given, buffer);
    }
}
