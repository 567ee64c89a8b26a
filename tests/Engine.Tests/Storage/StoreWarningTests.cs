/*
 * Runs a KeyValueStore over a throwaway folder and checks the text it hands to its warning
 * callback when a load or a save goes wrong. xUnit builds a new instance for each test, so folder
 * and warnings start out empty. Tests plant a damaged file or block the lock path, then call Open,
 * which acts as a new start of the game over the same folder. Setting a value tries to save at
 * once, so few tests call Save themselves.
 */
using System.Text.RegularExpressions;
using Wobblepath.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The one warning of each case, word for word: it is what a player reads when a save goes wrong.</summary>
public sealed class StoreWarningTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wp-store-warn-").FullName;
    private readonly List<string> warnings = [];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File_ => Path.Combine(dir, KeyValueStore.FileName);

    private KeyValueStore Open() => new(dir, warnings.Add);

    [Fact]
    public void ACorruptFileIsMovedAsideNamingWhereTo()
    {
        File.WriteAllText(File_, "[]");
        Open();
        var m = Regex.Match(Assert.Single(warnings), "^(.+): its top level is Array, not an object; moved to (.+), starting with defaults$");
        Assert.True(m.Success, warnings[0]);
        Assert.Equal(File_, m.Groups[1].Value);
        // The stamp is 8, 6 and 3 digits; the optional last number allows for a name made distinct
        // from one already taken.
        Assert.Matches(@"store\.json\.corrupt-\d{8}-\d{6}-\d{3}(-\d+)?$", m.Groups[2].Value);
        Assert.Equal("[]", File.ReadAllText(m.Groups[2].Value));
    }

    [Fact]
    public void AFileDamagedWhileTheGameRunsIsMovedAsideAtTheNextSave()
    {
        var store = Open();
        store.SetInt("a", 1);
        // The store is already open, so the bad text is met by a save and not by a load: "a" now
        // survives only in memory, and the save for "b" has to write both.
        File.WriteAllText(File_, "{oops");
        store.SetInt("b", 2);
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"{File_}: it is not valid JSON (", warning);
        Assert.EndsWith(", writing this session's values in its place", warning);
        Assert.Equal(["a", "b"], Open().Keys);
        Assert.Single(Directory.GetFiles(dir, "store.json.corrupt-*"));
    }

    [Fact]
    public void ANewerFormatIsNamedWithBothVersions()
    {
        File.WriteAllText(File_, """{"version": 3}""");
        var store = Open();
        Assert.Equal($"{File_}: it was written by a newer version of the game (store format 3, this one writes 1); it is left as it is and nothing this session changes is saved",
            Assert.Single(warnings));
        Assert.True(store.IsReadOnly);
        store.SetInt("a", 1);
        // nothing can be written, so nothing waits: a flush says at once that the change stays unwritten
        Assert.False(store.Flush(TimeSpan.FromMinutes(5)));
        Assert.Single(warnings);
    }

    [Fact]
    public void ValuesThatAreNotUsedAreListedAndTheCopyNamed()
    {
        // Five of the six values are not ints: the message quotes the first three and counts the
        // rest, 5 - 3 = 2, while "ok" still loads.
        File.WriteAllText(File_, """{"ints": {"a": "x", "b": "y", "c": "z", "d": "w", "e": "v", "ok": 1}}""");
        var store = Open();
        var kept = Assert.Single(Directory.GetFiles(dir, "store.json.unread-*"));
        Assert.Equal($"{File_}: \"a\" in \"ints\" is \"x\", not a valid int; ignored; \"b\" in \"ints\" is \"y\", not a valid int; ignored; "
            + $"\"c\" in \"ints\" is \"z\", not a valid int; ignored; and 2 more; those are not used, and the file as it was is kept as {kept}", Assert.Single(warnings));
        Assert.Equal(1, store.GetInt("ok"));

        // three notes are shown in full, with nothing more to count
        warnings.Clear();
        File.WriteAllText(File_, """{"ints": {"a": "x", "ok": 1}}""");
        Open();
        // Single with this filter demands exactly one copy besides the first, so the second start
        // must make its own and leave the earlier one in place.
        Assert.EndsWith("\"a\" in \"ints\" is \"x\", not a valid int; ignored; those are not used, and the file as it was is kept as "
            + Directory.GetFiles(dir, "store.json.unread-*").Single(f => f != kept), Assert.Single(warnings));
    }

    [Fact]
    public void ASaveTheDiskRefusesSaysSoOnceUntilOneSucceeds()
    {
        // A folder at the lock file's path makes taking the lock fail outright instead of waiting,
        // so both saves below fail and only the first is told.
        Directory.CreateDirectory(Path.Combine(dir, KeyValueStore.LockFileName));
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        var warning = Assert.Single(warnings);
        Assert.StartsWith($"could not save {File_}: ", warning);
        Assert.EndsWith("; the changes are kept for the next save", warning);

        // once a save goes through, the next failure is worth a word again
        Directory.Delete(Path.Combine(dir, KeyValueStore.LockFileName));
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        // With a plain file at the folder's path nothing can be created below it, so saves fail
        // again.
        Directory.Delete(dir, recursive: true);
        File.WriteAllText(dir, "a file where the folder was");
        try
        {
            store.SetInt("c", 3);
            store.SetInt("d", 4);
            Assert.Equal(2, warnings.Count);
            Assert.StartsWith($"could not save {File_}: ", warnings[1]);
        }
        finally
        {
            // Dispose deletes dir as a folder, so it has to be one again even when an assertion
            // above fails.
            File.Delete(dir);
            Directory.CreateDirectory(dir);
        }
    }

    [Fact]
    public void ALockHeldLongerThanTheWritersWaitIsToldOnceAndTheChangesFollow()
    {
        var store = Open();
        store.SetInt("a", 1);
        var lockFile = Path.Combine(dir, KeyValueStore.LockFileName);
        // FileShare.None makes this handle hold the lock as another copy of the game would, until
        // the using block closes it.
        using (var other = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.SetInt("a", 2);
            Assert.True(store.IsDirty);
            Assert.False(store.Flush(TimeSpan.Zero));
            // the writer waits on the lock in the background; a save meanwhile returns at once
            Thread.Sleep(200);
            Assert.False(store.Save());
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                lock (warnings) if (warnings.Count > 0) break;
                Thread.Sleep(20);
            }
            // a second wait of the writer says nothing more
            Thread.Sleep(2500);
        }
        // the writer saves once the lock is free, with nobody asking it to
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && new KeyValueStore(dir, _ => { }).GetInt("a") != 2) Thread.Sleep(20);
        Assert.False(store.IsDirty);
        Assert.True(store.Flush(TimeSpan.FromSeconds(60)));
        // Single also covers the extra 2.5 s above: that outlasts another 2 s wait, so a repeated
        // warning would show up here.
        Assert.Equal($"{lockFile} has been held by another process for over 2 s; the changes are saved once it is free", Assert.Single(warnings));
        Assert.Equal(2, Open().GetInt("a"));
        Assert.True(store.Flush(TimeSpan.Zero)); // nothing left
    }

    [Fact]
    public void WhatCannotBeStoredIsRefusedNamingTheKey()
    {
        var store = Open();
        // ThrowsAny also takes types derived from ArgumentException. The checks match the start of
        // the message because the framework appends the parameter name when one is given.
        string Refused(Action set) => Assert.ThrowsAny<ArgumentException>(set).Message;
        Assert.StartsWith("The value for key \"k\" has a lone surrogate at index 2; only well-formed text can be stored", Refused(() => store.SetString("k", "ab\ud800")));
        Assert.StartsWith("The key \"a\\udc00\" has a lone surrogate at index 1; only well-formed text can be a key", Refused(() => store.SetInt("a\udc00", 1)));
        Assert.StartsWith("Only finite floats can be stored", Refused(() => store.SetFloat("f", float.NaN)));
        // The value alone is 1048576 bytes, the whole cap, so the JSON around it tips the file
        // over.
        Assert.Matches(@"^Storing ""big"" would make the store \d+ bytes, more than the 1048576 bytes it may hold",
            Refused(() => store.SetString("big", new string('x', KeyValueStore.MaxFileBytes))));
        Assert.Empty(store.Keys);
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheLargestValueThatFitsIsStoredAndReadBack()
    {
        var store = Open();
        // the file around one string key: {"version": 1, "ints": {}, "floats": {}, "strings": {"big": "…"}} indented
        int overhead = StoreFile.Serialize(new Dictionary<string, StoreEntry> { ["big"] = StoreEntry.Of("") }, []).Length;
        // Each x is one byte in UTF-8 and needs no escaping, so overhead + (cap - overhead) lands
        // exactly on the cap.
        string fits = new('x', KeyValueStore.MaxFileBytes - overhead);
        store.SetString("big", fits);
        Assert.Equal(KeyValueStore.MaxFileBytes, new FileInfo(File_).Length);
        Assert.Equal(fits, Open().GetString("big"));
        // One byte over is refused, and the value stored before must stay as it was.
        Assert.ThrowsAny<ArgumentException>(() => store.SetString("big", fits + "x"));
        Assert.Equal(fits, store.GetString("big"));
        Assert.Empty(warnings);
    }
}
