/*
 * Drives KeyValueStore against a real folder under the temp path and checks both what it answers
 * and what lies on disk. Most tests prepare or damage the store file, call Open, change something
 * and call Open again, because only a second instance proves that a value reached the file. The
 * instances made by Open report into one shared list of warnings, so a check on it at the end
 * covers the reopened stores too. The theories take their cases from static tables, and two tests
 * start a separate writer program to try concurrent saves and kills between processes.
 */
using System.Diagnostics;
using System.Text.Json;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder: some tests need to see a store start with no
    /// folder at all. A test that writes the file before opening a store must therefore create the
    /// folder itself. xUnit builds a new instance for each test, so no two share it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wp-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = [];

    public void Dispose()
    {
        // The folder may never have been made, and Delete throws on a missing one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each call builds a new store that reads the disk afresh, so Open().GetInt(...) asks the file
    /// and not the memory of an earlier instance.
    /// </summary>
    private KeyValueStore Open() => new(dir, warnings.Add);

    private string StoreFile => Path.Combine(dir, KeyValueStore.FileName);

    [Fact]
    public void ValuesSurviveReopenAndTypesStayApart()
    {
        var store = Open();
        // A key that is missing gives the caller's default, and reading alone must not create the
        // file.
        Assert.Equal(-1, store.GetInt("LastLevelKey", -1));
        Assert.False(File.Exists(StoreFile));

        store.SetInt("LastLevelKey", 7);
        store.SetFloat("CollectionItemProgressKey-Bear", 0.375f);
        // The smallest normal float: it comes back equal only if the text form in the file keeps
        // every digit that matters.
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
        // A fresh store would find an int left behind under this name, so -1 here shows that the
        // float took its place on disk and not only in memory.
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
        // The second store knows only the disk, so a missing "a" shows that the change is still
        // held in the first one's memory.
        Assert.False(Open().HasKey("a"));

        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));
        // A finished save leaves no temporary file beside the store.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the call to refuse, the exact exception type
    /// and a text its message must contain. A bad key is expected in escaped form, while a bad
    /// value is reported by the name of its key. In the last row U+0001 takes six bytes as a JSON
    /// escape: with a cap of 1048576 bytes, 174762 such characters come to 1048572, which leaves 4
    /// bytes for the key and the braces. The value is thus short enough as text but too long once
    /// written.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>, Type, string> Refusals() => new()
    {
        { "NaN", s => s.SetFloat("x", float.NaN), typeof(ArgumentOutOfRangeException), "finite" },
        { "infinity", s => s.SetFloat("x", float.NegativeInfinity), typeof(ArgumentOutOfRangeException), "finite" },
        { "lone high surrogate in a key", s => s.SetInt("ab\ud800", 1), typeof(ArgumentException), "\"ab\\ud800\"" },
        { "lone low surrogate in a key", s => s.SetFloat("\udc00x", 1f), typeof(ArgumentException), "\"\\udc00x\"" },
        { "lone surrogate in a value", s => s.SetString("x", "ok\ud83d"), typeof(ArgumentException), "\"x\"" },
        { "reversed pair in a value", s => s.SetString("x", "\ude00\ud83d"), typeof(ArgumentException), "\"x\"" },
        { "a value the file could not hold", s => s.SetString("x", new string('\u0001', KeyValueStore.MaxFileBytes / 6)), typeof(ArgumentException), "\"x\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void SetRefusesWhatCannotBeStoredFaithfully(string name, Action<KeyValueStore> set, Type expected, string named)
    {
        var store = Open();
        // Saved first, so that the checks below can tell a refusal that changes nothing from one
        // that damages or drops earlier values.
        store.SetInt("kept", 1);

        // Throws with a type demands exactly that type, so a row expecting ArgumentException fails
        // if the more specific ArgumentOutOfRangeException comes instead.
        var ex = Assert.Throws(expected, () => set(store));

        Assert.True(ex.Message.Contains(named, StringComparison.Ordinal), $"{name}: {ex.Message}");
        // The refusal has to come before anything is recorded: the bad key is absent from memory,
        // nothing waits for a save, and the file holds what it held.
        Assert.Equal(["kept"], store.Keys);
        Assert.False(store.IsDirty);
        Assert.Equal(["kept"], Open().Keys);
        Assert.Empty(warnings);
    }

    [Fact]
    public void WellFormedTextOfEveryPlaneRoundTrips()
    {
        var store = Open();
        // The emoji is a correct surrogate pair, which must pass where the lone halves in Refusals
        // are rejected. The NUL, the escape character, the quotes and the backslash can stand in
        // JSON only in escaped form.
        store.SetString("emoji 😀", "😀 关卡 \u0000\u001b[31m \"q\" \\");
        var reopened = Open();
        Assert.Equal("😀 关卡 \u0000\u001b[31m \"q\" \\", reopened.GetString("emoji 😀"));
        Assert.Empty(warnings);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Puts bytes into otherwise good JSON that encoding a string could never give, since
    /// UTF8.GetBytes swaps a lone surrogate for a replacement character.
    /// </summary>
    private static byte[] Spliced(string before, byte[] raw, string after) => [.. Utf8(before), .. raw, .. Utf8(after)];

    /// <summary>
    /// Each content must be rejected as a whole, even where a good "ints" section stands beside the
    /// fault. 0xC3 opens a two-byte sequence that 0x28 cannot continue, and 0xED 0xA0 0x80 would
    /// spell a surrogate, which UTF-8 forbids. The escaped surrogates are plain ASCII in the file
    /// and turn bad only when the string is decoded, so checking the bytes alone would miss them.
    /// The last row passes the cap by the length of its JSON wrapping.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "truncated", Utf8("{\"ints\": {\"a\": 1") },
        { "empty", [] },
        { "an array", Utf8("[1, 2]") },
        { "latin-1 bytes", [0xff, 0xfe, 0x20, 0x67] },
        { "invalid UTF-8 in a value", Spliced("{\"strings\": {\"a\": \"x", [0xc3, 0x28], "\"}}") },
        { "invalid UTF-8 in a key", Spliced("{\"ints\": {\"", [0xed, 0xa0, 0x80], "\": 1}}") },
        { "lone surrogate escape in a value", Utf8("{\"strings\": {\"a\": \"\\ud800\"}}") },
        { "lone surrogate escape in a key", Utf8("{\"ints\": {\"\\udfff\": 1}}") },
        { "lone surrogate in an unknown section", Utf8("{\"later\": [\"\\ud800x\"], \"ints\": {\"a\": 1}}") },
        { "version not a number", Utf8("{\"version\": \"2\", \"ints\": {\"a\": 1}}") },
        { "version zero", Utf8("{\"version\": 0, \"ints\": {\"a\": 1}}") },
        { "nested too deep", Utf8("{\"x\": " + new string('[', 200) + new string(']', 200) + "}") },
        { "over the size cap", Utf8("{\"strings\": {\"a\": \"" + new string('x', KeyValueStore.MaxFileBytes) + "\"}}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void FileThatIsNotAStoreIsMovedAsideWithOneWarning(string name, byte[] content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(StoreFile, content);

        var store = Open();

        // The store starts empty and its path is free again, while the copy set aside holds the
        // same bytes, so nothing of the user's file is lost.
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(StoreFile), name);
        string aside = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        string warning = Assert.Single(warnings);
        Assert.Contains("moved to", warning, StringComparison.Ordinal);
        // One of the contents is over a megabyte, so the warning must stay bounded however much
        // the file holds.
        Assert.True(warning.Length < 600, warning);

        // After the move the store is an ordinary writable one: the next set makes a new file, and
        // reading that adds no second warning.
        store.SetInt("a", 3);
        Assert.Equal(3, Open().GetInt("a"));
        Assert.Single(warnings);
    }

    [Fact]
    public void ByteOrderMarkIsAccepted()
    {
        Directory.CreateDirectory(dir);
        // The three leading bytes are the UTF-8 byte order mark, which some editors put before the
        // text. They must be skipped, not taken for damage that moves the file aside.
        File.WriteAllBytes(StoreFile, [0xEF, 0xBB, 0xBF, .. Utf8("{\"version\": 1, \"ints\": {\"LastLevelKey\": 4}}")]);

        Assert.Equal(4, Open().GetInt("LastLevelKey", -1));
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    public void ValuesOfWrongKindAreDroppedOneByOneAndTheFileIsKeptBeforeASaveDropsThem()
    {
        Directory.CreateDirectory(dir);
        // Seven of the ten values cannot be used. Among them 99999999999 is above int's limit of
        // 2147483647, 1e40 is above float's limit of about 3.4e38, and "7" is text, which is not
        // converted to a number.
        const string original = """
            {
              "version": 1,
              "ints": { "ok": 4, "fraction": 1.5, "text": "7", "huge": 99999999999 },
              "floats": { "f": 0.25, "flag": true, "overflow": 1e40 },
              "strings": { "s": "x", "n": 3, "esc\u001b": [1] }
            }
            """;
        File.WriteAllText(StoreFile, original);

        var store = Open();

        // Keys come in one ordinal order over all three sections, not section by section.
        Assert.Equal(["f", "ok", "s"], store.Keys);
        Assert.Equal(4, store.GetInt("ok"));
        Assert.Equal(0.25f, store.GetFloat("f"));
        Assert.Equal("x", store.GetString("s"));
        string warning = Assert.Single(warnings);
        foreach (var dropped in new[] { "fraction", "text", "huge" })
            Assert.Contains($"\"{dropped}\"", warning, StringComparison.Ordinal);
        // The warning names the first three dropped values and counts the rest: 7 - 3 = 4.
        Assert.Contains("and 4 more", warning, StringComparison.Ordinal);
        // Text from the file must not carry a raw control character into a warning that may be
        // shown on a terminal.
        Assert.DoesNotContain('\u001b', warning);
        string kept = Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".unread-*"));
        Assert.Contains(kept, warning, StringComparison.Ordinal);

        // the save that drops them leaves the copy as the file was; opening again makes no second copy
        store.SetInt("ok", 5);
        Open();
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".unread-*"));
        Assert.Equal(["f", "ok", "s"], Open().Keys);
    }

    [Fact]
    public void SectionsThisVersionDoesNotKnowSurviveSaves()
    {
        const string later = """{"figures": {"Bear": [0.5, {"deep": null}]}, "note": "关卡"}""";
        Directory.CreateDirectory(dir);
        // With two dollar signs single braces are literal JSON and only the doubled ones insert a
        // value.
        File.WriteAllText(StoreFile, $$"""{"version": 1, "later": {{later}}, "ints": {"a": 1}, "flag": true}""");

        var store = Open();
        store.SetInt("b", 2);
        // A second instance rewrites the file as well, so the unknown parts have to survive being
        // read from disk and written back, not just being held by the store that first met them.
        Open().DeleteKey("a");

        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        using var expected = JsonDocument.Parse(later);
        // Compares values and not text, as a save may space the section differently from how it
        // was written.
        Assert.True(JsonElement.DeepEquals(expected.RootElement, doc.RootElement.GetProperty("later")));
        Assert.True(doc.RootElement.GetProperty("flag").GetBoolean());
        Assert.Equal(["b"], Open().Keys);
        Assert.Empty(warnings);
    }

    [Fact]
    public void StoreFromANewerVersionIsReadButNeverOverwritten()
    {
        Directory.CreateDirectory(dir);
        // The "ints" section has the known shape and is read despite the higher version, while
        // "levels" stands for what a rewrite could harm.
        byte[] newer = Utf8("""{"version": 2, "ints": {"LastLevelKey": 6}, "levels": {"6": "won"}}""");
        File.WriteAllBytes(StoreFile, newer);

        var store = Open();
        Assert.Equal(6, store.GetInt("LastLevelKey", -1));
        Assert.True(store.IsReadOnly);

        // The change is accepted and can be read back for this session, but neither the set nor
        // the explicit Save may reach the file.
        store.SetInt("LastLevelKey", 7);
        Assert.Equal(7, store.GetInt("LastLevelKey", -1));
        Assert.False(store.Save());

        Assert.Equal(newer, File.ReadAllBytes(StoreFile));
        // One warning in all, though opening, setting and saving each met the newer version.
        string warning = Assert.Single(warnings);
        Assert.Contains("newer version", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text selects the case in MakeForeign, the second must occur in the warning. A link
    /// is judged by what it leads to, so it shares the word of its target.
    /// </summary>
    public static TheoryData<string, string> ForeignThings() => new()
    {
        { "folder", "folder" },
        { "fifo", "named pipe" },
        { "link to a fifo", "named pipe" },
        { "device", "device" },
        { "link to a device", "device" },
        { "link to a folder", "folder" },
    };

    // Everything is made inside the test's own folder: a fault in the store's file-kind check must never
    // be able to write over a path of the machine (it once replaced /dev/zero under a mutation run).
    private void MakeForeign(string thing)
    {
        // Returns the path so that the call can be nested in the making of a link. The exit code
        // is checked because a pipe that was never made would leave a missing file, which the
        // store treats as a normal first start.
        string Fifo(string path)
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
            return path;
        }
        string Device(string path)
        {
            // a character device of our own, with the numbers of the null device
            using var mknod = Process.Start(new ProcessStartInfo("mknod", [path, "c", "1", "3"]) { RedirectStandardError = true })!;
            mknod.WaitForExit();
            Assert.True(mknod.ExitCode == 0, mknod.StandardError.ReadToEnd());
            return path;
        }
        // Gives a path in a subfolder of the test's own folder, for the targets of links.
        // CreateDirectory accepts a folder that exists already, and Dispose removes the lot with
        // dir.
        string Aside(string name) => Path.Combine(Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName, name);
        // The strings are the only tie to ForeignThings, so a row added there needs its own case
        // here.
        switch (thing)
        {
            case "folder": Directory.CreateDirectory(StoreFile); break;
            case "fifo": Fifo(StoreFile); break;
            case "link to a fifo": File.CreateSymbolicLink(StoreFile, Fifo(Aside("pipe"))); break;
            case "device": Device(StoreFile); break;
            case "link to a device": File.CreateSymbolicLink(StoreFile, Device(Aside("null"))); break;
            case "link to a folder": File.CreateSymbolicLink(StoreFile, Directory.CreateDirectory(Aside("folder")).FullName); break;
        }
    }

    /// <summary>
    /// Opening runs on another thread under a limit of ten seconds, so a store that blocks on a
    /// pipe or reads a device without end fails the test with a timeout instead of hanging the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignThings))]
    public async Task SomethingOtherThanAFileIsLeftAloneWithOneMessage(string thing, string named)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and device nodes are a Unix matter; the probe is Linux's
        // only root may make a device node; elsewhere that case proves nothing and is passed over
        if (thing.Contains("device", StringComparison.Ordinal) && !Environment.IsPrivilegedProcess) return;
        Directory.CreateDirectory(dir);
        MakeForeign(thing);
        var kindBefore = File.GetAttributes(StoreFile);

        // A pipe would block an open until a writer comes; a device would feed bytes forever.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));
        // Set must not throw here: the game can go on with values in memory although none of them
        // will be saved.
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Equal(1, store.GetInt("a"));

        Assert.True(store.IsReadOnly);
        string warning = Assert.Single(warnings);
        Assert.Contains(named, warning, StringComparison.Ordinal);
        Assert.Equal(kindBefore, File.GetAttributes(StoreFile));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ASaveKeepsTheFilesModeAndAReadOnlyFileIsLeftAsItIs()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, """{"version": 1, "ints": {"LastLevelKey": 3}}""");
        // Mode 0600 is narrower than what a new file usually gets. A save that puts a new file in
        // the old one's place has to carry the mode over, or the contents would become readable by
        // others.
        File.SetUnixFileMode(StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Open().SetInt("LastLevelKey", 4);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StoreFile));
        Assert.Equal(4, Open().GetInt("LastLevelKey"));

        // a file its owner made read-only is used but never replaced, even by root
        var readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Mode 0444. The system lets root write regardless of these bits, so the store must look
        // at the mode itself and cannot wait for a write to fail.
        File.SetUnixFileMode(StoreFile, readOnly);
        byte[] before = File.ReadAllBytes(StoreFile);
        var store = Open();
        Assert.Equal(4, store.GetInt("LastLevelKey"));
        store.SetInt("LastLevelKey", 5);
        Assert.True(store.IsReadOnly);
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        Assert.Equal(readOnly, File.GetUnixFileMode(StoreFile));
        Assert.Contains("read-only (mode 0444)", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void ALockHeldElsewhereNeverStallsTheCallerAndTheChangesFollowOnceItIsFree()
    {
        Directory.CreateDirectory(dir);
        // Puts a file on disk first, so that there is something to read while the lock is held.
        Open().SetInt("a", 1);
        var store = Open();
        var clock = Stopwatch.StartNew();
        // FileShare.None keeps out any other open of the lock file for as long as this block runs,
        // even from within the same process.
        using (var other = new FileStream(Path.Combine(dir, KeyValueStore.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var blocked = Open(); // opening reads without the lock
            Assert.Equal(1, blocked.GetInt("a"));
            // Each set tries a save at once and must return without waiting. The changes pile up
            // in memory, where the last value, 19, wins.
            for (int i = 0; i < 20; i++) store.SetInt("b", i);
            Assert.False(store.Save());
            Assert.True(store.IsDirty);
            Assert.Equal(19, store.GetInt("b"));
            Assert.False(Open().HasKey("b"));
        }
        // twenty saves against a busy lock took no lock waits (one wait would be 2 s)
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1.5), $"{clock.Elapsed}");
        // The lock is free by now, so Flush can wait for the pending changes to be written. The 30
        // seconds are a limit for slow machines, not an expected time.
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(19, Open().GetInt("b"));
        Assert.Empty(warnings); // a lock busy for less than the writer's 2 s is not worth a word
    }

    [Fact]
    public void ABatchIsOneWrite()
    {
        var store = Open();
        using (store.Batch())
        {
            store.SetInt("LastLevelKey", 0);
            store.SetInt("IncrementedLevelKey", 2);
            // The end of the inner batch must not write: only when the outermost one ends are the
            // three changes saved, together.
            using (store.Batch()) store.SetFloat("fill", 0.5f);
            Assert.Equal(0, store.Commits);
            Assert.False(File.Exists(StoreFile));
        }
        Assert.Equal(1, store.Commits);
        Assert.Equal(["IncrementedLevelKey", "LastLevelKey", "fill"], Open().Keys);
    }

    [NotAsRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void FileWithoutReadPermissionIsLeftAlone()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(StoreFile, """{"version": 1, "ints": {"LastLevelKey": 3}}""");
        // With no permission bits at all, opening the file fails for anyone but root, hence the
        // attribute that skips this test there.
        File.SetUnixFileMode(StoreFile, UnixFileMode.None);
        try
        {
            var store = Open();
            store.SetInt("LastLevelKey", 9);

            Assert.True(store.IsReadOnly);
            Assert.Contains("permission", Assert.Single(warnings), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        }
        finally
        {
            // Restored even after a failed check. The last line needs it, since it reads the file
            // again to show that it still holds 3 and not 9.
            File.SetUnixFileMode(StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(3, Open().GetInt("LastLevelKey"));
    }

    [Fact]
    public void LinkToAFileIsWrittenThrough()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(dir, "real", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // No "version" here: a file without one is read as a store too.
        File.WriteAllText(target, """{"ints": {"a": 1}}""");
        // The link's target is relative and counts from the folder of the link, not from the
        // current directory, so the store has to resolve it that way.
        File.CreateSymbolicLink(StoreFile, Path.Combine("real", "progress.json"));

        Open().SetInt("b", 2);

        // LinkTarget is null for a plain file. A save that replaced the path itself would turn the
        // link into a file and leave the real one stale.
        Assert.NotNull(new FileInfo(StoreFile).LinkTarget);
        Assert.Equal([ "a", "b" ], Open().Keys);
        // Looks in the target's folder, as that is where a save through the link would leave its
        // temporary file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void FailingSavesWarnOnceAndKeepTheChanges()
    {
        // Something in the lock's place fails every save, even for root.
        Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.LockFileName));
        var store = Open();

        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(store.Save());

        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("b"));
        // Three saves failed, one for each set and one for the explicit call, yet only the first
        // is reported.
        Assert.Contains("could not save", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void LeftoverTemporaryFilesAreRemovedAtStart()
    {
        Directory.CreateDirectory(dir);
        // Both name shapes begin with the store file's own name, and that is what marks them as
        // the store's to delete. The file notes.tmp below shares only the ending and must stay.
        string[] leftovers = [StoreFile + ".tmp", StoreFile + ".4242-0123456789abcdef.tmp"];
        foreach (var f in leftovers) File.WriteAllText(f, "{\"ints\": {");
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "mine");

        // Building the store is enough: the cleaning up does not wait for a save.
        Open();

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(Path.Combine(dir, "notes.tmp")));
    }

    [Fact]
    public void SavesMergeOnlyTheirOwnChangesIntoWhatIsOnDisk()
    {
        // Both are opened before either saves, so neither has the other's keys in memory. On disk
        // the steps below give a=1, then a and b, then a, b and c, then b goes, and at last a=10
        // beside c=3.
        var first = Open();
        var second = Open();
        first.SetInt("a", 1);
        second.SetInt("b", 2);           // must not drop "a", which it never saw
        first.SetFloat("c", 3f);         // must not drop "b"
        second.DeleteKey("b");
        first.SetInt("a", 10);

        Assert.Equal(["a", "c"], Open().Keys);
        Assert.Equal(10, Open().GetInt("a"));
        // A save also brings in what other processes saved.
        Assert.Equal(3f, second.GetFloat("c"));

        // Clears keys this store did not set itself as well: "a" and "c" both came from the first
        // one.
        second.DeleteAll();
        Assert.Empty(Open().Keys);
        Assert.Empty(warnings);
    }

    [Fact]
    public void DataDirectoryFollowsOptionThenEnvironmentThenXdg()
    {
        // The home folder has to exist, because Resolve refuses a missing one, as the loop below
        // checks with "gone".
        string home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        string? NoEnv(string _) => null;
        // Stands in for the environment with one variable set, so the test does not depend on the
        // machine's own settings.
        Func<string, string?> Env(string name, string value) => n => n == name ? value : null;
        // the program names its folder and its variable; the engine knows neither
        var folder = new DataDirectory("somegame", "SOMEGAME_DATA_DIR");

        Assert.Equal(Path.GetFullPath("/x/cli"), folder.Resolve("/x/cli", Env("SOMEGAME_DATA_DIR", "/x/env"), home, false));
        Assert.Equal(Path.GetFullPath("/x/env"), folder.Resolve(null, Env("SOMEGAME_DATA_DIR", "/x/env"), home, false));
        // An empty option counts as not given and lets the environment decide.
        Assert.Equal(Path.Combine("/x/xdg", "somegame"), folder.Resolve("", Env("XDG_DATA_HOME", "/x/xdg"), home, false));
        // A relative XDG_DATA_HOME is passed over in favour of the default under home.
        Assert.Equal(Path.Combine(home, ".local", "share", "somegame"), folder.Resolve(null, Env("XDG_DATA_HOME", "rel"), home, false));
        Assert.Equal(Path.Combine(home, ".local", "share", "somegame"), folder.Resolve(null, NoEnv, home, false));
        // a home that is missing, unset or relative gives no default, never a folder under the current one
        foreach (var bad in new[] { Path.Combine(dir, "gone"), "", "relative/home" })
            Assert.Contains("use --data-dir or SOMEGAME_DATA_DIR", Assert.Throws<NoDataDirectoryException>(() => folder.Resolve(null, NoEnv, bad, false)).Message);

        // Both spellings are accepted, and unknown arguments before the option are skipped. The
        // option with no value after it gives null, as if it were absent.
        Assert.Equal("/d", DataDirectory.FromCommandLine(["--windowed", "--data-dir", "/d"]));
        Assert.Equal("/e", DataDirectory.FromCommandLine(["--data-dir=/e"]));
        Assert.Null(DataDirectory.FromCommandLine(["--data-dir"]));
    }

    /// <summary>
    /// Describes a run of StoreWriter.dll, which must lie beside the tests. All three streams are
    /// redirected: the child reports "ready" on its output, may be told to go on through its input,
    /// and its errors end up in the test's messages.
    /// </summary>
    private static ProcessStartInfo Writer(params string[] args)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        // The dotnet command sets DOTNET_HOST_PATH for processes it starts, so the writer runs on
        // the same host as the tests. Without it, "dotnet" is looked up on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    [Fact]
    public async Task TwoProcessesSavingAtOnceKeepEachOthersKeys()
    {
        const int count = 120;
        Open().SetInt("before", 1);
        var children = new[] { Process.Start(Writer(dir, "a", $"{count}"))!, Process.Start(Writer(dir, "b", $"{count}"))! };
        try
        {
            // Both children must be up before either is told to go. Otherwise the first could
            // finish before the second starts, and no two saves would ever meet.
            foreach (var child in children)
                Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)));
            foreach (var child in children) child.StandardInput.WriteLine("go");
            foreach (var child in children)
            {
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                string errors = await child.StandardError.ReadToEndAsync();
                Assert.True(child.ExitCode == 0, $"writer failed ({child.ExitCode}): {errors}");
                Assert.Equal("", errors);
            }
        }
        finally
        {
            // A failed check or a timeout must not leave a writer running, as it would go on
            // saving into a folder that Dispose is deleting.
            foreach (var child in children) { if (!child.HasExited) child.Kill(); child.Dispose(); }
        }

        var store = Open();
        // 2 * 120 + 2 = 242 keys: a1 to a120, b1 to b120, "before" and "last".
        Assert.Equal(2 * count + 2, store.Keys.Count);
        for (int i = 1; i <= count; i++)
        {
            Assert.Equal(i, store.GetInt($"a{i}"));
            Assert.Equal(i, store.GetInt($"b{i}"));
        }
        Assert.Equal(1, store.GetInt("before"));
        // Both writers set "last", so either one's final value may win, but an earlier value would
        // mean that a stale change came back.
        Assert.Contains(store.GetString("last"), new[] { $"a{count}", $"b{count}" });
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        Assert.Empty(warnings);
    }

    [Fact]
    public async Task KillingAWriterMidSaveNeverLeavesATornStore()
    {
        // The fixed seed repeats the same delays in each run, though where in a save a kill lands
        // still depends on the machine.
        var random = new Random(1234);
        int lastCounter = 0, killsWhileWriting = 0;

        // A loaded machine gives fewer saves per second, so the loop runs until enough kills landed while
        // saves were in flight (the writer saves without pause) rather than for a length of time.
        for (int iteration = 0; iteration < 40 || (killsWhileWriting < 30 && iteration < 200); iteration++)
        {
            using var child = Process.Start(Writer(dir))!;
            try
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.True(line == "ready", $"writer did not start: {line}");
                // Waits 0 to 14 ms, as the upper bound is exclusive, to spread the kills over
                // different points of a save.
                await Task.Delay(random.Next(0, 15));
                Assert.False(child.HasExited, "writer stopped by itself");
            }
            finally
            {
                if (!child.HasExited) child.Kill();
                // Kill returns before the process is gone. Only after the wait is it certain that
                // the child writes no more and that the system has let go of its lock.
                await child.WaitForExitAsync();
            }

            // A fresh store must parse the file cleanly and see one coherent snapshot.
            var store = new KeyValueStore(dir, w => Assert.Fail($"iteration {iteration}: {w}"));
            int counter = store.GetInt("counter", -1);
            // Each child goes on from the stored counter, so a lower one means a lost save. If the
            // last was 10, then 11 may be just the save before "ready", while 12 or more shows
            // that saving went on.
            Assert.True(counter >= lastCounter && counter > 0, $"counter went from {lastCounter} to {counter}");
            // the writer saved again after "ready", so it was killed with saves running
            if (counter > lastCounter + 1) killsWhileWriting++;
            // The writer derives "half" and "pad" from the counter, so with a counter of 8 "half"
            // must be 4. A mismatch would mean a file mixed from two saves.
            Assert.Equal(counter * 0.5f, store.GetFloat("half", -1f));
            string pad = store.GetString("pad");
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), pad, StringComparison.Ordinal);
            Assert.Equal(32 * 1024, pad.Length);
            lastCounter = counter;
        }

        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        // Without enough kills during saves the checks in the loop would have proved little, so
        // that counts as a failure too.
        Assert.True(killsWhileWriting >= 30, $"only {killsWhileWriting} kills landed while saves were running");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }
}
