/*
 * Pins down the exact wording and outcome the storage code gives for files it refuses, loads in
 * part or cannot reach. Some tests pass text straight to StoreFile.Parse and compare the outcome,
 * reason and notes; others put real files, folders, pipes and sockets into a temporary folder and
 * ask StoreFile.Read, FileProbe and RegularFile about them. One test covers the Display helpers
 * that escape and shorten text for messages. The file tests need Unix modes and commands, and
 * several reuse one path, so their steps depend on order.
 */
using System.Net.Sockets;
using System.Text;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>What the store says about a file it cannot use: the reason in the one warning a player reads.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreMessageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets an empty folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wp-store-text-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Encoding replaces a lone surrogate in a C# string, so a test that needs one in the file must
    /// write it as a JSON escape.
    /// </summary>
    private static StoreContents Parse(string text) => StoreFile.Parse(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The surrogate rows show that keys, nested values and unknown sections are searched too, and
    /// that a high half followed by an ordinary letter counts as lone. In the last row the later of
    /// two versions is judged, and it is too large for an int.
    /// </summary>
    public static TheoryData<byte[], string> NotAStore => new()
    {
        { [0x7B, 0xFF, 0x7D], "it is not valid UTF-8 text" },
        { "[1]"u8.ToArray(), "its top level is Array, not an object" },
        { "\"text\""u8.ToArray(), "its top level is String, not an object" },
        { "{\"strings\": {\"a\": \"\\ud800\"}}"u8.ToArray(), "it holds a key or text with a lone surrogate escape" },
        { "{\"ints\": {\"\\udc00\": 1}}"u8.ToArray(), "it holds a key or text with a lone surrogate escape" },
        { "{\"x\": [[\"ok\", \"\\udbff\"]]}"u8.ToArray(), "it holds a key or text with a lone surrogate escape" },
        { "{\"x\": {\"y\": {\"z\": \"\\ud800\\u0041\"}}}"u8.ToArray(), "it holds a key or text with a lone surrogate escape" },
        { "{\"version\": \"2\"}"u8.ToArray(), "its version \"2\" is not a positive whole number" },
        { "{\"version\": 0}"u8.ToArray(), "its version 0 is not a positive whole number" },
        { "{\"version\": -3}"u8.ToArray(), "its version -3 is not a positive whole number" },
        { "{\"version\": 1.5}"u8.ToArray(), "its version 1.5 is not a positive whole number" },
        { "{\"version\": 1, \"version\": 99999999999}"u8.ToArray(), "its version 99999999999 is not a positive whole number" },
    };

    [Theory]
    [MemberData(nameof(NotAStore))]
    public void AFileThatIsNotAStoreSaysWhy(byte[] bytes, string reason)
    {
        var c = StoreFile.Parse(bytes);
        Assert.Equal((ReadOutcome.Corrupt, reason), (c.Outcome, c.Reason));
    }

    [Fact]
    public void BadJsonQuotesTheParserShortly()
    {
        var c = Parse("{\"ints\": {\"a\": 1,, \"" + new string('x', 400) + "\n");
        Assert.Equal(ReadOutcome.Corrupt, c.Outcome);
        Assert.StartsWith("it is not valid JSON (", c.Reason);
        Assert.EndsWith(")", c.Reason);
        // The quoted parser text may take 200 characters plus the ellipsis that marks the cut; the
        // fixed words and brackets are counted separately.
        Assert.True(c.Reason.Length <= "it is not valid JSON ()".Length + 201, c.Reason);
    }

    [Fact]
    public void AStoreThatWouldGrowPastTheCapWhenWrittenBackIsRefusedNow()
    {
        // compact, under the cap; indented as the store writes it, over it
        var b = new StringBuilder("{\"ints\":{");
        // Five hex digits keep the keys unique and equally long. Each entry takes 9 bytes and a
        // comma, so the text is 1,000,010 bytes, under the cap of 1,048,576. One line break per
        // entry already adds 100,000 and takes it over.
        for (int i = 0; i < 100_000; i++) b.Append(i == 0 ? "" : ",").Append('"').Append(i.ToString("x5")).Append("\":0");
        b.Append("}}");
        Assert.True(b.Length <= StoreFile.MaxBytes);
        var c = Parse(b.ToString());
        Assert.Equal(ReadOutcome.Corrupt, c.Outcome);
        Assert.Matches(@"^written back it would be \d+ bytes, more than the 1048576 bytes a store may hold$", c.Reason);
    }

    [Fact]
    public void ValuesOfTheWrongKindAreNotedOneByOne()
    {
        // The same key appears in several sections on purpose. A rejected value does not claim its
        // key: "f" fails as an int and then loads as a float without a duplicate note, while "i"
        // is valid in both and the later float replaces the int.
        var c = Parse("""
            {"version": 1, "ints": {"i": 4, "f": 2.5, "big": 3000000000, "s": "x"}, "floats": {"f": 0.5, "i": 1.5, "inf": 1e39, "n": "1"},
             "strings": {"s": "t", "n": 1, "o": {"deep": true}}, "extra": [1], "extra": {"kept": 2}, "mixed": 7}
            """);
        Assert.Equal(ReadOutcome.Loaded, c.Outcome);
        // Notes come in file order and quote values as the file spells them, so 1e39 and the space
        // inside {"deep": true} are kept.
        Assert.Equal([
            "\"f\" in \"ints\" is 2.5, not a valid int; ignored",
            "\"big\" in \"ints\" is 3000000000, not a valid int; ignored",
            "\"s\" in \"ints\" is \"x\", not a valid int; ignored",
            "\"i\" appears more than once; the later value is kept",
            "\"inf\" in \"floats\" is 1e39, not a valid float; ignored",
            "\"n\" in \"floats\" is \"1\", not a valid float; ignored",
            "\"n\" in \"strings\" is 1, not a valid string; ignored",
            "\"o\" in \"strings\" is {\"deep\": true}, not a valid string; ignored",
        ], c.Notes);
        Assert.Equal(StoreEntry.Of(1.5f), c.Entries["i"]);
        Assert.Equal(StoreEntry.Of(0.5f), c.Entries["f"]);
        Assert.Equal(StoreEntry.Of("t"), c.Entries["s"]);
        // Only i, f and s remain; "n" has the wrong kind in both of its sections and gets no
        // entry.
        Assert.Equal(3, c.Entries.Count);
        // sections this version does not know keep their last value and their order
        Assert.Equal(["extra", "mixed"], c.Unknown.Select(u => u.Key));
        // Raw text can be read only while the document behind the element is alive, so Parse must
        // return values that outlive its own work.
        Assert.Equal("{\"kept\": 2}", c.Unknown[0].Value.GetRawText());
        Assert.True(c.CanonicalBytes > 0);
    }

    [Theory]
    [InlineData("{\"ints\": 3}", "section \"ints\" is Number, not an object; ignored")]
    [InlineData("{\"floats\": [1]}", "section \"floats\" is Array, not an object; ignored")]
    [InlineData("{\"strings\": null}", "section \"strings\" is Null, not an object; ignored")]
    public void ASectionOfTheWrongKindIsNoted(string text, string note) =>
        Assert.Equal([note], Parse(text).Notes);

    [Fact]
    public void ANewerFormatIsReadAndMarkedSo()
    {
        // A newer version does not stop the reading: the entries are filled in and the outcome
        // alone marks the difference. Version 1 below is the boundary that still counts as loaded.
        var c = Parse("{\"version\": 2, \"ints\": {\"a\": 1}}");
        Assert.Equal((ReadOutcome.Newer, 2, 1), (c.Outcome, c.Version, c.Entries["a"].Int));
        var same = Parse("{\"version\": 1}");
        Assert.Equal((ReadOutcome.Loaded, 1), (same.Outcome, same.Version));
    }

    [Fact]
    public void KeysAndValuesInMessagesAreEscapedAndShort()
    {
        // Key writes quotes, backslashes and control characters as four-digit escapes, so the
        // outer quotes stay unambiguous. Whole surrogate pairs stay readable and lone halves are
        // escaped.
        Assert.Equal("\"a\\u000a\\u0022b\\u005c\"", Display.Key("a\n\"b\\"));
        Assert.Equal("\"😀 é\"", Display.Key("😀 é"));
        Assert.Equal("\"x\\ud800y\\udc00\"", Display.Key("x\ud800y\udc00"));
        // A key is cut after 60 characters, with the ellipsis inside the quotes; one of exactly 60
        // is left whole.
        Assert.Equal("\"" + new string('k', 60) + "…\"", Display.Key(new string('k', 61)));
        Assert.Equal("\"" + new string('k', 60) + "\"", Display.Key(new string('k', 60)));
        Assert.Equal(new string('m', 200) + "…", Display.Message(new string('m', 250)));
        // Message, unlike Key, leaves quotes alone, because it handles whole sentences that may
        // already contain quoted keys.
        Assert.Equal("a \"quoted\"\\u0009tab", Display.Message("a \"quoted\"\ttab"));
        using var doc = System.Text.Json.JsonDocument.Parse("\"say \\\"hi\\\"\"");
        Assert.Equal("\"say \\\"hi\\\"\"", Display.Raw(doc.RootElement));
        // The result is an index in UTF-16 units, or -1 if each half has its partner. In the last
        // case the first high half is followed by another high half, so index 0 is reported
        // although the second one pairs up.
        Assert.Equal(-1, Display.LoneSurrogateAt("a😀b"));
        Assert.Equal(1, Display.LoneSurrogateAt("a\udc00😀"));
        Assert.Equal(2, Display.LoneSurrogateAt("ab\ud800"));
        Assert.Equal(0, Display.LoneSurrogateAt("\ud800\ud800\udc00"));
    }

    [Fact]
    public void ReadingSaysWhatIsInTheWay()
    {
        // The same path is used throughout, so each step has to replace what the previous one left
        // there.
        string file = Path.Combine(dir, "store.json");
        Assert.Equal(ReadOutcome.Missing, StoreFile.Read(file).Outcome);

        // The bytes are all zero and not JSON either, yet the reason names the size, so the size
        // is judged before the content.
        File.WriteAllBytes(file, new byte[StoreFile.MaxBytes + 1]);
        var big = StoreFile.Read(file);
        Assert.Equal((ReadOutcome.Corrupt, "it is 1048577 bytes, more than the 1048576 bytes a store may hold"), (big.Outcome, big.Reason));

        File.WriteAllText(file, "{\"ints\": {\"a\": 1}}");
        // Owner read is 0400 and group read 0040, which gives the 0440 in the message. The file
        // still loads; the protection is reported beside the outcome rather than as a failure.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        var locked = StoreFile.Read(file);
        Assert.Equal((ReadOutcome.Loaded, "it is read-only (mode 0440)"), (locked.Outcome, locked.WriteProtected));
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var open = StoreFile.Read(file);
        Assert.Equal((null, UnixFileMode.UserRead | UnixFileMode.UserWrite), (open.WriteProtected, open.Mode));

        // The file has to go first, because a folder cannot be created at a path that a file
        // occupies.
        File.Delete(file);
        Directory.CreateDirectory(file);
        var folder = StoreFile.Read(file);
        Assert.Equal((ReadOutcome.Unreadable, "it is a folder, not a file"), (folder.Outcome, folder.Reason));
    }

    [Fact]
    public void TheProbeTellsEachKindOfThing()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllText(file, "12345");
        Assert.Equal((FileKind.Regular, 5L), (FileProbe.Inspect(file).Kind, FileProbe.Inspect(file).Size));

        var below = FileProbe.Inspect(Path.Combine(file, "below"));
        Assert.Equal((FileKind.Unreachable, "a part of its folder path is a file, not a folder"), (below.Kind, below.Detail));
        // 300 characters exceed the 255 bytes that common Unix file systems allow for one name.
        var tooLong = FileProbe.Inspect(Path.Combine(dir, new string('n', 300)));
        Assert.Equal((FileKind.Unreachable, "file name too long"), (tooLong.Kind, tooLong.Detail));

        string socketPath = Path.Combine(dir, "sock");
        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // Binding is what creates the socket in the folder, so the probe has to come after it.
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            var s = FileProbe.Inspect(socketPath);
            Assert.Equal((FileKind.Socket, "it is a socket, not a file"), (s.Kind, s.Detail));
            Assert.Equal("it is a socket, not a file", RegularFile.Problem(socketPath, 10));
        }

        string pipe = Path.Combine(dir, "pipe");
        // Waiting for the command ensures that the pipe is there before it is examined. Opening a
        // pipe for reading normally blocks until a writer appears, so a check that opened it could
        // hang this test.
        using (var p = System.Diagnostics.Process.Start("mkfifo", [pipe])) p.WaitForExit();
        Assert.True(RegularFile.Exists(pipe));
        Assert.False(RegularFile.IsRegular(pipe));
        Assert.True(RegularFile.IsRegular(file));
        Assert.False(RegularFile.Exists(Path.Combine(dir, "none")));
        Assert.Equal("no such file", RegularFile.Problem(Path.Combine(dir, "none"), 10));
        // The limit is inclusive: 5 bytes are refused with a limit of 4 and accepted with a limit
        // of 5.
        Assert.Equal("it is 5 bytes, more than the 4 bytes such a file may hold", RegularFile.Problem(file, 4));
        Assert.Null(RegularFile.Problem(file, 5));
        var e = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAll(dir, 10));
        Assert.Equal((dir, "it is a folder, not a file", $"{dir}: it is a folder, not a file"), (e.PathName, e.Problem, e.Message));

        // Checks added below this line do not run for ordinary users, so those that need no root
        // rights belong above it.
        if (!Environment.IsPrivilegedProcess) return; // only root makes device nodes
        string block = Path.Combine(dir, "block");
        using (var p = System.Diagnostics.Process.Start("mknod", [block, "b", "7", "200"])) p.WaitForExit();
        var b = FileProbe.Inspect(block);
        Assert.Equal((FileKind.Device, "it is a device, not a file"), (b.Kind, b.Detail));
    }

    [Fact]
    public void AnEmptyFileIsReadAsNothing()
    {
        // An empty file gives an empty array, not an error. The second size equals the limit
        // exactly and must come back whole.
        string file = Path.Combine(dir, "empty");
        File.WriteAllBytes(file, []);
        Assert.Empty(RegularFile.ReadAll(file, 10));
        File.WriteAllBytes(file, new byte[10_000]);
        Assert.Equal(10_000, RegularFile.ReadAll(file, 10_000).Length);
    }
}
