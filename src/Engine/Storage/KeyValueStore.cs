using System.Globalization;
using System.Text.Json;

namespace Wobblepath.Engine.Storage;

/// <summary>
/// Persistent integer, float and string values by key, kept in one JSON file
/// (<see cref="FileName"/>) in the data folder.
/// <para>
/// When writes happen: every Set*/Delete* marks the store dirty and <see cref="Save"/> writes it.
/// With <see cref="SaveOnEverySet"/> (the default) each change that alters a value is written at once,
/// so progress saved right after a win survives the process being killed a moment later. The store
/// holds a handful of values that change a few times per level, so the cost is negligible; code
/// that changes values continuously (a tuning slider) can switch the flag off and call Save itself.
/// </para>
/// <para>
/// A save takes the folder's advisory lock, re-reads the file, applies only this store's own changes
/// (sets, deletes, a delete-all) on top of what it finds, and writes the result to a uniquely named
/// temporary file that is flushed and renamed over the old one; the folder is flushed too. So two
/// processes on one folder keep each other's keys, and a kill at any moment leaves the old or the new file.
/// </para>
/// <para>
/// Reading never throws and never hangs: a file that is not a store (bad JSON or UTF-8, lone surrogates,
/// over <see cref="MaxFileBytes"/>) is moved aside as <c>store.json.corrupt-&lt;time&gt;</c> with one
/// warning; something that must not be read or replaced (no permission, a folder, a pipe, a device, a file
/// from a newer format) is left alone with one warning and the store runs <see cref="IsReadOnly"/>.
/// Sections this version does not know are written back as they are.
/// </para>
/// Calls are serialised by a lock, so a save from a shutdown handler on another thread is safe.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    public const string LockFileName = FileName + ".lock";

    /// <summary>The largest store file read or written.</summary>
    public const int MaxFileBytes = StoreFile.MaxBytes;

    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(2);

    private readonly Action<string> warn;
    private readonly Lock gate = new();
    private readonly string writePath;
    private Dictionary<string, StoreEntry> entries = new(StringComparer.Ordinal);
    // This process's changes since its last save: a value, or null for a delete.
    private readonly Dictionary<string, StoreEntry?> pending = new(StringComparer.Ordinal);
    private bool clearedAll;
    private List<KeyValuePair<string, JsonElement>> unknownSections = [];
    private string? readOnlyReason;
    private bool saveFailureReported;
    private long sizeBound;
    private bool dirty;
    private int batchDepth;
    private long commits;
    // One commit at a time. The caller's thread only ever tries it; a background writer may wait on the file lock.
    private readonly Lock commitGate = new();
    private Thread? writer;
    private bool lockBusyReported;

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>; the folder is created on first save.</summary>
    /// <param name="warningSink">Receives warnings about dropped, moved-aside or unsaved data; default writes to stderr.</param>
    public KeyValueStore(string directory, Action<string>? warningSink = null)
    {
        // Stryker disable once Statement : Path.GetFullPath refuses null and "" with the same exception
        ArgumentException.ThrowIfNullOrEmpty(directory);
        DirectoryPath = Path.GetFullPath(directory);
        FilePath = Path.Combine(DirectoryPath, FileName);
        warn = warningSink ?? (message => Console.Error.WriteLine($"warning: {message}"));
        writePath = ResolveLinks(FilePath);

        // Temporary files are only written under the lock, so any found while holding it are a killed writer's.
        // Reading needs no lock (writes are renames); a busy lock only postpones the clean-up to another start.
        using (var held = Directory.Exists(DirectoryPath) ? StoreLock.TryAcquire(LockPath, TimeSpan.Zero, out _) : null)
        {
            if (held is not null) RemoveLeftoverTemporaries();
            Load();
        }
    }

    /// <summary>Opens the store in the folder <paramref name="folder"/> picks.</summary>
    public static KeyValueStore Open(DataDirectory folder, string? commandLineDir, Action<string>? warningSink = null) =>
        new(folder.Resolve(commandLineDir), warningSink);

    public string DirectoryPath { get; }
    public string FilePath { get; }
    private string LockPath => Path.Combine(DirectoryPath, LockFileName);

    /// <summary>Write the file on every change (default true). Off: changes stay in memory until <see cref="Save"/>.</summary>
    public bool SaveOnEverySet { get; set; } = true;

    /// <summary>How many times this store has written its file.</summary>
    public long Commits { get { lock (gate) return commits; } }

    /// <summary>Changes not yet written.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    /// <summary>
    /// True when the file must not be replaced (it cannot be read, is not a file, or comes from a newer
    /// format): values still change in memory for this session, but nothing is written.
    /// </summary>
    public bool IsReadOnly { get { lock (gate) return readOnlyReason is not null; } }

    /// <summary>The keys held, in ordinal order.</summary>
    public IReadOnlyList<string> Keys { get { lock (gate) return entries.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == ValueKind.String ? e.String! : defaultValue;
    }

    /// <summary>The value held under the key as it was stored (a boxed int or float, or a string); null when absent.</summary>
    public object? GetValue(string key)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var e)) return null;
            return e.Kind switch { ValueKind.Int => e.Int, ValueKind.Float => e.Float, _ => e.String };
        }
    }

    public void SetInt(string key, int value) => Set(key, StoreEntry.Of(value));

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite floats can be stored");
        Set(key, StoreEntry.Of(value));
    }

    /// <summary>Stores well-formed text; a lone surrogate has no UTF-8 form and is refused rather than replaced.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(key);
        int bad = Display.LoneSurrogateAt(value);
        if (bad >= 0)
            throw new ArgumentException($"The value for key {Display.Key(key)} has a lone surrogate at index {bad}; only well-formed text can be stored", nameof(value));
        Set(key, StoreEntry.Of(value));
    }

    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            pending[key] = null;
            Changed();
        }
    }

    /// <summary>Deletes every key, including keys other processes saved that this store has not seen yet.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            pending.Clear();
            clearedAll = true;
            Changed();
        }
    }

    /// <summary>
    /// Writes pending changes, merged into what is on disk now. Returns false (with one warning per run of
    /// failures; changes kept for the next try) when the disk refuses the write or the store is read-only:
    /// losing a save must not crash the game.
    /// <para>
    /// It never waits for another process: when the folder's lock is held (another program, a backup tool)
    /// it returns false at once and a background writer saves the changes as soon as the lock is free.
    /// </para>
    /// </summary>
    public bool Save()
    {
        if (!commitGate.TryEnter())
        {
            // the background writer is at work; it goes on until nothing is left to write
            // Stryker disable once all : the running writer loops until nothing is dirty
            lock (gate) if (dirty) StartWriter();
            return false;
        }
        try
        {
            return Commit(TimeSpan.Zero) == CommitResult.Written;
        }
        finally
        {
            commitGate.Exit();
        }
    }

    /// <summary>
    /// Groups changes into one write: inside the batch no change is saved on its own, and ending the
    /// outermost batch saves them all in one atomic write (with <see cref="SaveOnEverySet"/>).
    /// </summary>
    public IDisposable Batch()
    {
        lock (gate) batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(KeyValueStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            bool save;
            lock (store.gate) save = --store.batchDepth == 0 && store.dirty && store.SaveOnEverySet;
            if (save) store.Save();
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for changes a background writer still holds (at exit);
    /// true when nothing is left unwritten.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            Thread? running;
            lock (gate)
            {
                if (!dirty || readOnlyReason is not null) return !dirty;
                running = writer;
            }
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            // Stryker disable once Block,Statement,Linq : only how long each wait lasts
            if (running is not null)
            {
                running.Join(TimeSpan.FromMilliseconds(Math.Min(left, 50)));
                continue;
            }
            // Stryker disable once Statement,Linq,Boolean : only how long each wait lasts
            if (!Save()) Thread.Sleep((int)Math.Min(left, 20));
        }
    }

    private enum CommitResult { Written, Failed, LockBusy }

    // Called with commitGate held. Waits for the file lock no longer than the timeout, and holds the
    // store's own gate only while it reads, merges and writes.
    private CommitResult Commit(TimeSpan lockTimeout)
    {
        lock (gate)
        {
            if (!dirty) return CommitResult.Written;
            if (readOnlyReason is not null) return CommitResult.Failed;
        }
        FileStream? held;
        string lockFailure;
        bool busy;
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            held = StoreLock.TryAcquire(LockPath, lockTimeout, out lockFailure, out busy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (gate) SaveFailed(ex.Message);
            return CommitResult.Failed;
        }
        if (held is null)
        {
            lock (gate)
            {
                if (!busy) { SaveFailed(lockFailure); return CommitResult.Failed; }
                // another process is saving (or holds the lock for its own reasons): the writer waits instead
                StartWriter();
                return CommitResult.LockBusy;
            }
        }
        using (held)
        lock (gate)
        {
            if (!dirty) return CommitResult.Written;
            if (readOnlyReason is not null) return CommitResult.Failed;
            try
            {
                var disk = StoreFile.Read(writePath);
                Dictionary<string, StoreEntry> merged;
                List<KeyValuePair<string, JsonElement>> unknown = unknownSections;
                if (disk.WriteProtected is { } protectedBecause && disk.Outcome is ReadOutcome.Loaded or ReadOutcome.Newer)
                {
                    BecomeReadOnly(protectedBecause);
                    return CommitResult.Failed;
                }
                switch (disk.Outcome)
                {
                    case ReadOutcome.Missing:
                        merged = new(StringComparer.Ordinal);
                        break;
                    case ReadOutcome.Loaded:
                        // values this version cannot read are about to be dropped: keep the file as it was first
                        if (disk.Notes.Count > 0) KeepCopy(disk.Notes);
                        merged = disk.Entries;
                        unknown = disk.Unknown;
                        break;
                    case ReadOutcome.Corrupt:
                        // Someone damaged it since: keep it for inspection and write what this process knows.
                        MoveAside(disk.Reason, "writing this session's values in its place");
                        merged = new(entries, StringComparer.Ordinal);
                        break;
                    default:
                        BecomeReadOnly(disk);
                        return CommitResult.Failed;
                }
                if (clearedAll) merged.Clear();
                foreach (var (key, change) in pending)
                {
                    if (change is { } value) merged[key] = value;
                    else merged.Remove(key);
                }

                byte[] bytes = StoreFile.Serialize(merged, unknown);
                if (bytes.Length > MaxFileBytes)
                {
                    SaveFailed($"it would be {bytes.Length} bytes, more than the {MaxFileBytes} bytes a store may hold");
                    return CommitResult.Failed;
                }
                WriteAtomically(bytes, disk.Mode);

                entries = merged;
                unknownSections = unknown;
                pending.Clear();
                clearedAll = false;
                dirty = false;
                saveFailureReported = false;
                lockBusyReported = false;
                sizeBound = bytes.Length;
                commits++;
                return CommitResult.Written;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                SaveFailed(ex.Message);
                return CommitResult.Failed;
            }
        }
    }

    // Called under gate. One background thread at a time; it waits on the file lock so the caller never does.
    private void StartWriter()
    {
        // Stryker disable once Statement : the commit gate serialises a second writer
        if (writer is not null) return;
        // Stryker disable once Boolean : a background flag only matters at process exit
        writer = new Thread(WriteInBackground) { IsBackground = true, Name = "store writer" };
        writer.Start();
    }

    private void WriteInBackground()
    {
        while (true)
        {
            CommitResult result;
            lock (commitGate) result = Commit(LockTimeout);
            lock (gate)
            {
                if (result == CommitResult.LockBusy && !lockBusyReported)
                {
                    warn($"{LockPath} has been held by another process for over {LockTimeout.TotalSeconds:0} s; the changes are saved once it is free");
                    lockBusyReported = true;
                }
                // done when everything is written, or when the disk itself refuses (the next change tries again)
                if (!dirty || result == CommitResult.Failed || readOnlyReason is not null)
                {
                    writer = null;
                    return;
                }
            }
        }
    }

    private void SaveFailed(string reason)
    {
        if (!saveFailureReported) warn($"could not save {FilePath}: {reason}; the changes are kept for the next save");
        saveFailureReported = true;
    }

    /// <param name="mode">the permissions of the file replaced, which the new one keeps (null: none was there)</param>
    private void WriteAtomically(byte[] bytes, UnixFileMode? mode)
    {
        string folder = Path.GetDirectoryName(writePath)!;
        // A name of its own per write: two writers never share (or delete) each other's temporary file.
        string temp = Path.Combine(folder, $"{Path.GetFileName(writePath)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // a player who made the file private (0600) keeps it so; chmod is not narrowed by the umask
                if (mode is { } keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, keep);
                stream.Write(bytes);
                // Data must be on disk before the rename makes it the live file.
                // Stryker disable once all : durability no test can see
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, writePath, overwrite: true);
        }
        catch
        {
            // Stryker disable once all : a rename that fails after the temporary file was written cannot be provoked
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // Stryker disable once Statement : durability no test can see
        FileProbe.FlushDirectory(folder);
    }

    private void Set(string key, StoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        int bad = Display.LoneSurrogateAt(key);
        if (bad >= 0) throw new ArgumentException($"The key {Display.Key(key)} has a lone surrogate at index {bad}; only well-formed text can be a key", nameof(key));
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == entry) return;
            CheckSize(key, entry);
            entries[key] = entry;
            pending[key] = entry;
            Changed();
        }
    }

    // A change that would make a file this store later refuses to read is refused now, naming the key.
    private void CheckSize(string key, StoreEntry entry)
    {
        long bound = sizeBound + StoreFile.WorstCaseBytes(key, entry);
        if (bound > MaxFileBytes)
        {
            var after = new Dictionary<string, StoreEntry>(entries, StringComparer.Ordinal) { [key] = entry };
            bound = StoreFile.Serialize(after, unknownSections).Length;
            if (bound > MaxFileBytes)
                throw new ArgumentException($"Storing {Display.Key(key)} would make the store {bound} bytes, more than the {MaxFileBytes} bytes it may hold", nameof(key));
        }
        sizeBound = bound;
    }

    private void Changed()
    {
        dirty = true;
        if (SaveOnEverySet && batchDepth == 0) Save();
    }

    private void Load()
    {
        var contents = StoreFile.Read(writePath);
        switch (contents.Outcome)
        {
            case ReadOutcome.Missing:
                break;
            case ReadOutcome.Loaded when contents.WriteProtected is { } protectedBecause:
                entries = contents.Entries;
                unknownSections = contents.Unknown;
                BecomeReadOnly(protectedBecause);
                break;
            case ReadOutcome.Loaded:
                entries = contents.Entries;
                unknownSections = contents.Unknown;
                if (contents.Notes.Count > 0) KeepCopy(contents.Notes);
                break;
            case ReadOutcome.Newer:
                // Its values are probably still what they were; use them, but do not write an older format over it.
                entries = contents.Entries;
                unknownSections = contents.Unknown;
                BecomeReadOnly(contents);
                break;
            case ReadOutcome.Corrupt:
                MoveAside(contents.Reason, "starting with defaults");
                break;
            default:
                BecomeReadOnly(contents);
                break;
        }
        // Stryker disable once Conditional,Equality : the first bound is 0 or the empty file's size; the worst-case estimate covers the difference
        sizeBound = contents.CanonicalBytes > 0 ? contents.CanonicalBytes : StoreFile.Serialize(entries, unknownSections).Length;
    }

    private void BecomeReadOnly(StoreContents contents) =>
        BecomeReadOnly(contents.Outcome == ReadOutcome.Newer
            ? $"it was written by a newer version of the game (store format {contents.Version}, this one writes {StoreFile.FormatVersion})"
            : contents.Reason);

    private void BecomeReadOnly(string reason)
    {
        readOnlyReason = reason;
        warn($"{FilePath}: {readOnlyReason}; it is left as it is and nothing this session changes is saved");
    }

    /// <summary>
    /// A file with values this version cannot read is still the store, but the next save drops them:
    /// a copy of it as it is, <c>store.json.unread-&lt;time&gt;</c>, is kept first (once per content).
    /// </summary>
    private void KeepCopy(List<string> notes)
    {
        const int Shown = 3;
        string what = string.Join("; ", notes.Take(Shown)) + (notes.Count > Shown ? $"; and {notes.Count - Shown} more" : "");
        string kept;
        try
        {
            byte[] now = File.ReadAllBytes(writePath);
            string folder = Path.GetDirectoryName(writePath)!;
            kept = Directory.EnumerateFiles(folder, Path.GetFileName(writePath) + ".unread-*")
                .FirstOrDefault(f => new FileInfo(f).Length == now.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(now)) ?? "";
            if (kept.Length == 0)
            {
                kept = FreeName($"{writePath}.unread-{Stamp()}");
                File.WriteAllBytes(kept, now);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"{FilePath}: {what}; those are not used, and a copy of the file could not be kept ({Display.Message(ex.Message)})");
            return;
        }
        warn($"{FilePath}: {what}; those are not used, and the file as it was is kept as {kept}");
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private static string FreeName(string wanted)
    {
        string name = wanted;
        // Stryker disable once Update : counting down gives free names too
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{wanted}-{n}";
        return name;
    }

    private void MoveAside(string reason, string then)
    {
        string aside = $"{writePath}.corrupt-{Stamp()}";
        try
        {
            aside = FreeName(aside);
            // Stryker disable once Boolean : the name was found free just before
            File.Move(writePath, aside, overwrite: false);
            warn($"{FilePath}: {reason}; moved to {aside}, {then}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"{FilePath}: {reason}; could not move it aside ({ex.Message}); {then}, the next save replaces it");
        }
    }

    private void RemoveLeftoverTemporaries()
    {
        string folder = Path.GetDirectoryName(writePath)!;
        string name = Path.GetFileName(writePath);
        try
        {
            // Stryker disable once Linq : the order of the removals
            foreach (string temp in Directory.EnumerateFiles(folder, name + ".*.tmp").Append(Path.Combine(folder, name + ".tmp")))
            {
                // Stryker disable once Equality : a leftover that cannot be removed is left for another start
                try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        // Stryker disable once Equality : a folder that cannot be listed is left for another start
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A store that is a link to a file is read and written through the link, so the link survives saves.
    private static string ResolveLinks(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }
}
