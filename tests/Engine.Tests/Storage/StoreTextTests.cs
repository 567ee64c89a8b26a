using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class StoreTextTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wp-store-text-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // players and support read and diff the file by hand: one key a line, in ordinal order, text unescaped
    [Fact]
    public void TheSaveFileIsSortedIndentedReadableText()
    {
        var store = new KeyValueStore(dir, _ => { });
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetInt("B", 3);
        store.SetString("name", "Gelée");
        string text = File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName));
        int upper = text.IndexOf("\"B\"", StringComparison.Ordinal), a = text.IndexOf("\"a\"", StringComparison.Ordinal), b = text.IndexOf("\"b\"", StringComparison.Ordinal);
        Assert.True(upper >= 0 && upper < a && a < b, text);
        Assert.Contains("\n    \"a\": 1", text.ReplaceLineEndings("\n"));
        Assert.Contains("Gelée", text);
    }

    // the reason names what is wrong with HOME, so the player knows what to fix
    [Theory]
    [InlineData("", "HOME is not set")]
    [InlineData("relative/home", "HOME is \"relative/home\", not an absolute path")]
    public void AnUnusableHomeIsNamedInTheMessage(string home, string expected) =>
        Assert.StartsWith(expected, Assert.Throws<NoDataDirectoryException>(() => new DataDirectory("somegame", "SOMEGAME_DATA_DIR").Resolve(null, _ => null, home, false)).Message);
}

public sealed class RegularFileCapTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wp-cap-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // the cap is inclusive: a file of exactly the cap is read whole, one byte more is refused naming the file
    [Fact]
    public void AFileOfExactlyTheCapIsReadAndOneByteMoreIsRefused()
    {
        string at = Path.Combine(dir, "at"), over = Path.Combine(dir, "over");
        File.WriteAllBytes(at, new byte[10]);
        File.WriteAllBytes(over, new byte[11]);
        Assert.Null(RegularFile.Problem(at, 10));
        Assert.Equal(10, RegularFile.ReadAll(at, 10).Length);
        var e = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAll(over, 10));
        Assert.Equal(over, e.PathName);
        Assert.Contains("11 bytes", e.Problem);
    }
}
