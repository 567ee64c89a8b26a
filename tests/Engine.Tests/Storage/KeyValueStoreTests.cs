using System.Diagnostics;
using System.Text.Json;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wp-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = [];

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private KeyValueStore Open() => new(dir, warnings.Add);

    private string StoreFile => Path.Combine(dir, KeyValueStore.FileName);

    [Fact]
    public void ValuesSurviveReopenAndTypesStayApart()
    {
        var store = Open();
        Assert.Equal(-1, store.GetInt("LastLevelKey", -1));
        Assert.False(File.Exists(StoreFile));

        store.SetInt("LastLevelKey", 7);
        store.SetFloat("CollectionItemProgressKey-Bear", 0.375f);
        store.SetFloat("tiny", 1.17549435E-38f);
        store.SetString("name", "关卡");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var reopened = Open();
        Assert.Equal(7, reopened.GetInt("LastLevelKey", -1));
        Assert.Equal(0.375f, reopened.GetFloat("CollectionItemProgressKey-Bear", 0f));
        Assert.Equal(1.17549435E-38f, reopened.GetFloat("tiny"));
        Assert.Equal("关卡", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        Assert.True(reopened.HasKey("LastLevelKey"));

        // Asking for the wrong type gives the default, not a conversion.
        Assert.Equal(5f, reopened.GetFloat("LastLevelKey", 5f));
        Assert.Equal(9, reopened.GetInt("CollectionItemProgressKey-Bear", 9));
        Assert.Equal("d", reopened.GetString("LastLevelKey", "d"));

        // Re-setting a key with another type replaces it.
        reopened.SetFloat("LastLevelKey", 2.5f);
        Assert.Equal(-1, Open().GetInt("LastLevelKey", -1));
        Assert.Equal(2.5f, Open().GetFloat("LastLevelKey"));

        reopened.DeleteAll();
        Assert.False(Open().HasKey("name"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void WithoutSaveOnEverySetNothingIsWrittenUntilSave()
    {
        var store = Open();
        store.SaveOnEverySet = false;
        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        Assert.False(Open().HasKey("a"));

        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void NonFiniteFloatIsRefused()
    {
        var store = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("x", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("x", float.PositiveInfinity));
        Assert.False(store.HasKey("x"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"a\": 1")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\u00ff\u00fe garbage")]
    public void CorruptFileIsMovedAsideAndStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, content);

        var store = Open();

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(StoreFile));
        string aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(warnings, w => w.Contains("moved to", StringComparison.Ordinal));

        store.SetInt("a", 3);
        Assert.Equal(3, Open().GetInt("a"));
    }

    [Fact]
    public void ValuesOfWrongKindAreDroppedOneByOne()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, """
            {
              "version": 1,
              "ints": { "ok": 4, "fraction": 1.5, "text": "7", "huge": 99999999999 },
              "floats": { "f": 0.25, "flag": true, "overflow": 1e40 },
              "strings": { "s": "x", "n": 3 },
              "extra": 1
            }
            """);

        var store = Open();

        Assert.Equal(4, store.GetInt("ok"));
        Assert.Equal(0.25f, store.GetFloat("f"));
        Assert.Equal("x", store.GetString("s"));
        foreach (var dropped in new[] { "fraction", "text", "huge", "flag", "overflow", "n" })
        {
            Assert.False(store.HasKey(dropped), dropped);
            Assert.Contains(warnings, w => w.Contains($"\"{dropped}\"", StringComparison.Ordinal));
        }
        Assert.Contains(warnings, w => w.Contains("\"extra\"", StringComparison.Ordinal));
        Assert.True(File.Exists(StoreFile));
    }

    [Fact]
    public void DataDirectoryFollowsOptionThenEnvironmentThenXdg()
    {
        string home = Path.Combine(Path.GetTempPath(), "home");
        string? NoEnv(string _) => null;
        Func<string, string?> Env(string name, string value) => n => n == name ? value : null;

        Assert.Equal(Path.GetFullPath("/x/cli"), DataDirectory.Resolve("/x/cli", Env("WOBBLEPATH_DATA_DIR", "/x/env"), home, false));
        Assert.Equal(Path.GetFullPath("/x/env"), DataDirectory.Resolve(null, Env("WOBBLEPATH_DATA_DIR", "/x/env"), home, false));
        Assert.Equal(Path.Combine("/x/xdg", "wobblepath"), DataDirectory.Resolve("", Env("XDG_DATA_HOME", "/x/xdg"), home, false));
        Assert.Equal(Path.Combine(home, ".local", "share", "wobblepath"), DataDirectory.Resolve(null, Env("XDG_DATA_HOME", "rel"), home, false));
        Assert.Equal(Path.Combine(home, ".local", "share", "wobblepath"), DataDirectory.Resolve(null, NoEnv, home, false));

        Assert.Equal("/d", DataDirectory.FromCommandLine(["--windowed", "--data-dir", "/d"]));
        Assert.Equal("/e", DataDirectory.FromCommandLine(["--data-dir=/e"]));
        Assert.Null(DataDirectory.FromCommandLine(["--data-dir"]));
    }

    [Fact]
    public async Task KillingAWriterMidSaveNeverLeavesATornStore()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var random = new Random(1234);
        int lastCounter = 0;
        var clock = Stopwatch.StartNew();

        for (int iteration = 0; iteration < 40; iteration++)
        {
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(writer);
            start.ArgumentList.Add(dir);
            using var child = Process.Start(start)!;
            try
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.True(line == "ready", $"writer did not start: {line}");
                await Task.Delay(random.Next(0, 15));
                Assert.False(child.HasExited, "writer stopped by itself");
            }
            finally
            {
                if (!child.HasExited) child.Kill();
                await child.WaitForExitAsync();
            }

            // A fresh store must parse the file cleanly and see one coherent snapshot.
            var store = new KeyValueStore(dir, w => Assert.Fail($"iteration {iteration}: {w}"));
            int counter = store.GetInt("counter", -1);
            Assert.True(counter >= lastCounter && counter > 0, $"counter went from {lastCounter} to {counter}");
            Assert.Equal(counter * 0.5f, store.GetFloat("half", -1f));
            string pad = store.GetString("pad");
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), pad, StringComparison.Ordinal);
            Assert.Equal(32 * 1024, pad.Length);
            lastCounter = counter;
        }

        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        // Enough saves ran that the kills landed while writes were in flight, not only between runs.
        Assert.True(lastCounter > 100, $"only {lastCounter} saves in {clock.Elapsed}");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }
}
