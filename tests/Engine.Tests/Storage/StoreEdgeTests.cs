/*
 * Puts the store, and the helpers for probing, reading, locking and claiming files, through cases
 * that rest on Unix modes, symbolic links, pipes and /proc. A typical test opens a store, alters
 * the disk behind its back, sets a value to cause a save and then checks the warning and what is
 * left in the folder. Many checks match the wording of messages, so rewording one in the engine
 * breaks them. Tests that swap process-wide state, such as Console.Error or environment variables,
 * put it back in a finally block.
 */
using System.Diagnostics;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>What the store does when the disk changes under it between its start and a save, and the paths other systems take.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreEdgeTests : IDisposable
{
    /// <summary>
    /// The folder is created at once under a unique name, so a test can place files in it before a
    /// store opens, and Dispose can delete it without asking whether it exists.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wp-store-edge-").FullName;
    private readonly List<string> warnings = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The underscore keeps the name apart from the types File and StoreFile, both of which are
    /// used in this class.
    /// </summary>
    private string File_ => Path.Combine(dir, KeyValueStore.FileName);

    private KeyValueStore Open() => new(dir, warnings.Add);

    /// <summary>
    /// The first text selects the change made to the disk, the second is the reason that the
    /// warning must give.
    /// </summary>
    public static TheoryData<string, string> ChangedUnderTheStore => new()
    {
        { "made read-only", "it is read-only (mode 0444)" },
        { "written by a newer version", "store format 2, this one writes 1" },
        { "replaced by a folder", "it is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(ChangedUnderTheStore))]
    public void AFileThatChangedSinceTheStartIsLeftAloneAtTheNextSave(string change, string says)
    {
        var store = Open();
        // Creates the file and shows that the store could write before the change.
        store.SetInt("a", 1);
        switch (change)
        {
            case "made read-only": File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead); break;
            case "written by a newer version": File.WriteAllText(File_, """{"version": 2, "ints": {"a": 5}}"""); break;
            case "replaced by a folder": File.Delete(File_); Directory.CreateDirectory(File_); break;
        }
        // The save within this set is the store's first look at the changed file, and what it
        // finds there makes it read-only from now on.
        store.SetInt("b", 2);
        Assert.True(store.IsReadOnly);
        Assert.False(store.Save());
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"{File_}: ", warning);
        Assert.Contains(says, warning);
        Assert.EndsWith("; it is left as it is and nothing this session changes is saved", warning);
        // The refused change stays readable in memory for the session.
        Assert.Equal(2, store.GetInt("b"));
        if (change != "replaced by a folder") Assert.False(new KeyValueStore(dir, _ => { }).HasKey("b"));
    }

    [Fact]
    public void ASaveThatWouldGrowTheFileOnDiskPastTheCapIsRefused()
    {
        var store = Open();
        // another copy saved a large value this store never saw: only the save finds out
        string large = new('x', KeyValueStore.MaxFileBytes - 200);
        // The file is still under the cap: 1048376 letters and 40 bytes of JSON around them make
        // 1048416, which leaves 160. The 300 letters set next cannot fit, though they would in a
        // store that held only what this instance knows.
        File.WriteAllText(File_, "{\"version\": 1, \"strings\": {\"other\": \"" + large + "\"}}");
        store.SetString("mine", new string('y', 300));
        var warning = Assert.Single(warnings);
        Assert.Matches(@"^could not save .+: it would be \d+ bytes, more than the 1048576 bytes a store may hold; the changes are kept for the next save$", warning);
        Assert.True(store.IsDirty);
        // The refused save must leave the other copy's value whole on disk.
        Assert.Equal(large, Open().GetString("other"));
    }

    [Fact]
    public void AWriteThatFailsLeavesNoTemporaryFileAndKeepsTheChanges()
    {
        // the store is a link into a folder that then goes away: the save cannot make its temporary file there
        string real = Directory.CreateDirectory(Path.Combine(dir, "real")).FullName;
        File.WriteAllText(Path.Combine(real, "progress.json"), """{"ints": {"a": 1}}""");
        File.CreateSymbolicLink(File_, Path.Combine("real", "progress.json"));
        var store = Open();
        Directory.Delete(real, recursive: true);
        store.SetInt("b", 2);
        Assert.StartsWith($"could not save {File_}: ", Assert.Single(warnings));
        Assert.True(store.IsDirty);
        // Only the link and the lock file remain. The listing has no promised order, so it is
        // sorted before it is compared.
        Assert.Equal([KeyValueStore.FileName, KeyValueStore.LockFileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The target folder is still gone, so Flush has to give up when its time is over and say
        // that changes remain unsaved.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(50)));
    }

    [Fact]
    public void ALinkThatLoopsIsNotAStore()
    {
        // The link names itself, so following it never reaches a file. The store must report that
        // and leave the link in place.
        File.CreateSymbolicLink(File_, KeyValueStore.FileName);
        var store = Open();
        Assert.True(store.IsReadOnly);
        Assert.Contains("too many levels of symbolic links", Assert.Single(warnings));
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.NotNull(new FileInfo(File_).LinkTarget);
    }

    [Fact]
    public void WithoutASinkWarningsGoToStandardError()
    {
        File.WriteAllText(File_, "[]");
        // Console.Error belongs to the whole process, so it is put back even if the constructor
        // throws.
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try { _ = new KeyValueStore(dir); }
        finally { Console.SetError(saved); }
        Assert.StartsWith($"warning: {File_}: its top level is Array, not an object; moved to ", captured.ToString());
        // Exactly one line break: the warning is a single line and is written once.
        Assert.Equal(1, captured.ToString().Count(c => c == '\n'));
    }

    [Fact]
    public void OpenPicksTheFolderItIsGiven()
    {
        var store = KeyValueStore.Open(new DataDirectory("somegame", "SOMEGAME_DATA_DIR"), dir, warnings.Add);
        Assert.Equal((dir, File_), (store.DirectoryPath, store.FilePath));
        store.SetInt("a", 1);
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void OnlyRealChangesAreWritten()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("s", "t");
        Assert.Equal(2, store.Commits);
        // Equal values and a missing key change nothing, so the count stays at 2. The float then
        // makes it 3 and the first DeleteAll 4, while the second finds the store empty already.
        store.SetInt("a", 1);
        store.SetString("s", "t");
        store.DeleteKey("missing");
        Assert.Equal(2, store.Commits);
        store.SetFloat("a", 1); // the same number of another kind is a change
        Assert.Equal(3, store.Commits);
        Assert.Equal(1f, Open().GetFloat("a"));
        store.DeleteAll();
        store.DeleteAll();
        Assert.Equal(4, store.Commits);
        Assert.False(store.IsDirty);
        // With nothing waiting, Flush succeeds even when it is given no time at all.
        Assert.True(store.Flush(TimeSpan.Zero));
        Assert.Empty(warnings);
    }

    [Fact]
    public void ABatchEndsOnceAndSavesOnlyWhenTheStoreSavesOnEverySet()
    {
        var store = Open();
        var batch = store.Batch();
        store.SetInt("a", 1);
        batch.Dispose();
        // Were the second call counted as another end, the store's idea of open batches would go
        // wrong and the set of "b" might not be saved by itself.
        batch.Dispose(); // a second end changes nothing: the next change outside a batch is saved at once
        Assert.Equal(1, store.Commits);
        store.SetInt("b", 2);
        Assert.Equal(2, store.Commits);

        store.SaveOnEverySet = false;
        // The end of a batch saves only if single sets would. Here "c" stays in memory, the count
        // stays at 2, and the explicit Save writes it.
        using (store.Batch()) store.SetInt("c", 3);
        Assert.Equal((2L, true), (store.Commits, store.IsDirty));
        Assert.True(store.Save());
        Assert.Equal(["a", "b", "c"], Open().Keys);
    }

    [Fact]
    public void OtherSystemsTellOnlyFoldersFromFiles()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllText(file, "abc");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string pipe = Path.Combine(dir, "pipe");
        using (var p = Process.Start("mkfifo", [pipe])) p.WaitForExit();
        bool was = FileProbe.statxMissing;
        // Forces the path for systems without statx, so that it can be tested on one that has it.
        // The flag is static and therefore restored in the finally block.
        FileProbe.statxMissing = true;
        try
        {
            Assert.Equal(new FileFacts(FileKind.Regular, 3, "", UnixFileMode.UserRead | UnixFileMode.UserWrite), FileProbe.Inspect(file));
            Assert.Equal(new FileFacts(FileKind.Directory, 0, "it is a folder, not a file"), FileProbe.Inspect(dir));
            Assert.Equal(FileKind.Missing, FileProbe.Inspect(Path.Combine(dir, "none")).Kind);
            Assert.Equal(FileKind.Regular, FileProbe.Inspect(pipe).Kind); // what the fallback cannot see
        }
        finally { FileProbe.statxMissing = was; }
        // With the flag restored the same pipe is recognised, so the difference above comes from
        // the fallback and not from the file.
        Assert.Equal(FileKind.Pipe, FileProbe.Inspect(pipe).Kind);
        // flushing a folder that is not there is no error
        FileProbe.FlushDirectory(Path.Combine(dir, "none"));
    }

    [Fact]
    public void AFileLargerThanItSaidIsReadToTheCapAndNoFurther()
    {
        // files under /proc say they hold nothing and then give text (read only; nothing is written there)
        string status = "/proc/self/status";
        // The reader cannot trust the stated length of 0 and must go on until the data ends. The
        // limit of 1 << 20 is 1048576 bytes, far more than this text needs.
        var bytes = RegularFile.ReadAll(status, 1 << 20);
        Assert.Contains("Name:", System.Text.Encoding.ASCII.GetString(bytes));
        // The text is longer than 16 bytes, so the cap has to be applied to what is actually read
        // and not to the length the file states.
        var e = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAll(status, 16));
        Assert.Equal("it is more than the 16 bytes such a file may hold", e.Problem);
        // the same for the store's own reader: a store file that holds more than it said is still capped
        Assert.Equal(ReadOutcome.Corrupt, StoreFile.Read(status).Outcome);
    }

    [Fact]
    public void OneCopyOfTheGameHoldsTheDataFolder()
    {
        using (var claim = DataFolderClaim.TryTake(dir, out bool busy, out string problem))
        {
            Assert.NotNull(claim);
            Assert.Equal((false, ""), (busy, problem));
            // The second try comes from the same process and is refused all the same: the claim
            // belongs to the object that holds it, not to the process.
            Assert.Null(DataFolderClaim.TryTake(dir, out busy, out problem));
            Assert.Equal((true, $"another process holds {Path.Combine(dir, DataFolderClaim.FileName)}"), (busy, problem));
        }
        // Leaving the block above disposed the first claim, so the folder can be taken again.
        using var again = DataFolderClaim.TryTake(dir, out _, out _);
        Assert.NotNull(again);
        // a folder that cannot hold the lock file is a problem, not another copy
        Assert.Null(DataFolderClaim.TryTake(Path.Combine(dir, "no", "such"), out bool notBusy, out string why));
        Assert.False(notBusy);
        Assert.NotEqual("", why);
    }

    /// <summary>
    /// The windows flag is an argument, so this branch can run on any system. XDG_DATA_HOME is set
    /// and the home is empty to show that neither has a say here.
    /// </summary>
    [Fact]
    public void OnWindowsTheDataFolderIsUnderLocalAppData() =>
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "somegame"),
            new DataDirectory("somegame", "SOMEGAME_DATA_DIR").Resolve(null, n => n == "XDG_DATA_HOME" ? "/x" : null, "", windows: true));
    /// <summary>
    /// Throws wants the exact type, so a null must give ArgumentNullException itself. ThrowsAny
    /// also takes derived types, which leaves open which one the overlong key raises.
    /// </summary>
    [Fact]
    public void ArgumentsThatAreNotThereAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new KeyValueStore("", warnings.Add));
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        // a key too long for the file is refused however short its value
        Assert.ThrowsAny<ArgumentException>(() => store.SetInt(new string('k', KeyValueStore.MaxFileBytes), 1));
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void GetValueGivesWhatWasStoredAsItWasStored()
    {
        var store = Open();
        store.SetInt("i", 3);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "t");
        // Each value comes back as its stored type, int, float or string, and a key that is not
        // there gives null.
        Assert.Equal([3, 0.5f, "t", null], new[] { "i", "f", "s", "none" }.Select(store.GetValue));
    }

    [Fact]
    public void DeleteAllForgetsAtOnceAndWhatWasSetBeforeIt()
    {
        var store = Open();
        store.SaveOnEverySet = false;
        store.SetInt("a", 1);
        // The order counts: the pending "a" must not come back with the later save, while "b", set
        // after the clearing, must survive it.
        store.DeleteAll();
        Assert.Empty(store.Keys);
        store.SetInt("b", 2);
        Assert.True(store.Save());
        Assert.Equal(["b"], Open().Keys);
    }

    [Fact]
    public void AChangeSavedOnceIsNotSavedAgainOverAnotherCopysChange()
    {
        var mine = Open();
        mine.SetInt("a", 1);
        Open().SetInt("a", 2); // another copy changes it after
        // Only "b" is still to be saved here, so the file ends with a=2 and b=1. A store that
        // wrote all it holds in memory would put "a" back to 1.
        mine.SetInt("b", 1);
        Assert.Equal((2, 1), (Open().GetInt("a"), Open().GetInt("b")));
    }

    [Fact]
    public void ValuesOtherCopiesWroteThatCannotBeReadAreKeptAsideBeforeASaveDropsThem()
    {
        var store = Open();
        store.SetInt("a", 1);
        File.WriteAllText(File_, """{"ints": {"a": 1, "b": "two"}}""");
        // The unusable "b" appeared after the store had opened, so the save is the first to see it
        // and has to make the copy before it writes the file without it.
        store.SetInt("c", 3);
        var kept = Assert.Single(Directory.GetFiles(dir, "store.json.unread-*"));
        Assert.Equal("""{"ints": {"a": 1, "b": "two"}}""", File.ReadAllText(kept));
        Assert.Contains("\"b\" in \"ints\" is \"two\"", Assert.Single(warnings));
        Assert.Equal(["a", "c"], Open().Keys);
    }

    [Fact]
    public void ThreeNotesAreShownWithNothingMoreToCountAndEachContentGetsItsOwnCopy()
    {
        File.WriteAllText(File_, """{"ints": {"a": "x", "b": "y", "c": "z"}}""");
        Open();
        // A warning names up to three values. With exactly three there must be no empty count of
        // further ones.
        Assert.DoesNotContain("more", Assert.Single(warnings));
        // another file of the same length but other bytes is another copy
        File.WriteAllText(File_, """{"ints": {"a": "q", "b": "y", "c": "z"}}""");
        Open();
        // Opening does not rewrite the file, so both contents were seen as written. Their lengths
        // are equal, so the name of a copy has to depend on more than the size.
        Assert.Equal(2, Directory.GetFiles(dir, "store.json.unread-*").Length);
    }

    [Fact]
    public void AChainOfLinksIsFollowedToTheFileAndKept()
    {
        string real = Directory.CreateDirectory(Path.Combine(dir, "real")).FullName;
        File.WriteAllText(Path.Combine(real, "progress.json"), """{"ints": {"a": 1}}""");
        File.CreateSymbolicLink(Path.Combine(dir, "hop"), Path.Combine("real", "progress.json"));
        // Two relative links in a row, File_ to hop to real/progress.json. A save must go through
        // both and replace only the file at the end.
        File.CreateSymbolicLink(File_, "hop");
        Open().SetInt("b", 2);
        Assert.NotNull(new FileInfo(Path.Combine(dir, "hop")).LinkTarget);
        Assert.NotNull(new FileInfo(File_).LinkTarget);
        Assert.Contains("\"b\": 2", File.ReadAllText(Path.Combine(real, "progress.json")));
    }

    [Fact]
    public void ACopyOrAMoveTheFolderRefusesIsSaidAndTheGameGoesOn()
    {
        // names so long that nothing can be put beside them: the copy and the move aside both fail
        string longName = new('n', 250);
        // A file name may have 255 bytes on the usual Linux file systems. With 250 taken, adding
        // ".unread-" or ".corrupt-" already passes that. The store follows the link, so the copy
        // would go beside this long name and not beside the link.
        File.WriteAllText(Path.Combine(dir, longName), """{"ints": {"a": "x", "ok": 1}}""");
        File.CreateSymbolicLink(File_, longName);
        var store = Open();
        Assert.Equal(1, store.GetInt("ok"));
        Assert.Matches(@": ""a"" in ""ints"" is ""x"", not a valid int; ignored; those are not used, and a copy of the file could not be kept \(.+\)$", Assert.Single(warnings));

        warnings.Clear();
        // Now the whole file is unusable, not just one value, so the store tries to move it
        // instead of copying it.
        File.WriteAllText(Path.Combine(dir, longName), "[]");
        Open();
        Assert.Matches(@": its top level is Array, not an object; could not move it aside \(.+\); starting with defaults, the next save replaces it$", Assert.Single(warnings));
    }

    [Fact]
    public void AFileThatCannotBeReadAtAllSaysWhy()
    {
        // the process's own memory file is a regular file whose reading fails (read only; nothing is written there)
        var e = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAll("/proc/self/mem", 10));
        Assert.Contains("Input/output error", e.Problem);
        var c = StoreFile.Read("/proc/self/mem");
        Assert.Equal(ReadOutcome.Unreadable, c.Outcome);
        Assert.StartsWith("it cannot be read (Input/output error", c.Reason);
        // No store file was made in this test: a missing file is a normal start and carries no
        // reason.
        var loaded = StoreFile.Read(File_);
        Assert.Equal("", loaded.Reason);
    }

    [Fact]
    public void TheSavedFileSaysItsFormat()
    {
        Open().SetInt("a", 1);
        // Pins the layout too: the version comes first, the indent is two spaces and lines end in
        // a bare line feed.
        Assert.StartsWith("{\n  \"version\": 1,\n", File.ReadAllText(File_));
    }

    [Fact]
    public void ClosingAFolderAfterFlushingItLeavesNothingOpen()
    {
        // Counts the open file handles of this process, which Linux lists under /proc/self/fd.
        int Open_() => Directory.GetFileSystemEntries("/proc/self/fd").Length;
        int before = Open_();
        for (int i = 0; i < 50; i++) FileProbe.FlushDirectory(dir);
        // One handle left open per call would add 50. The margin of 10 allows for handles that
        // other work in the process opens meanwhile.
        Assert.True(Open_() < before + 10, $"{before} → {Open_()}");
    }

    [Fact]
    public async Task ALockFreedWhileWaitingIsTaken()
    {
        string lockPath = Path.Combine(dir, "x.lock");
        var other = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // The lock is freed after 300 ms, well inside the 30 seconds allowed, so TryAcquire has to
        // keep trying after its first refusal.
        var release = Task.Run(async () => { await Task.Delay(300); other.Dispose(); });
        using var held = StoreLock.TryAcquire(lockPath, TimeSpan.FromSeconds(30), out string failure, out bool busy);
        Assert.NotNull(held);
        // A lock that was busy at first and then taken is reported as plain success, with no
        // failure text.
        Assert.Equal(("", false), (failure, busy));
        await release;
    }

    [Fact]
    public void TheDefaultDataFolderIsUnderTheHomeFolder()
    {
        // The values are read at once, before any variable is changed. A variable that was not set
        // is kept as null, and setting null in the finally block removes it again.
        var saved = new[] { "HOME", "SOMEGAME_DATA_DIR", "XDG_DATA_HOME" }.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("SOMEGAME_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Environment.SetEnvironmentVariable("HOME", dir);
            // With only one argument Resolve uses the process's real environment, which is why the
            // test has to change it.
            Assert.Equal(Path.Combine(dir, ".local", "share", "somegame"), new DataDirectory("somegame", "SOMEGAME_DATA_DIR").Resolve(null));
            Environment.SetEnvironmentVariable("HOME", null);
            Assert.StartsWith("HOME is not set", Assert.Throws<NoDataDirectoryException>(() => new DataDirectory("somegame", "SOMEGAME_DATA_DIR").Resolve(null)).Message);
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }
}
