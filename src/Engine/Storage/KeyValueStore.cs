using System.Buffers;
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
/// Writes are atomic: the whole file goes to a temporary file in the same folder, is flushed to disk,
/// and is renamed over the old one, so a reader (or the next start) sees either the old or the new
/// file, never a torn one. A file that cannot be read or parsed is moved aside as
/// <c>store.json.corrupt-&lt;timestamp&gt;</c> with a warning and the store starts empty; single values
/// of the wrong JSON kind are dropped with a warning. Reading a key as the wrong type returns the default.
/// </para>
/// Calls are serialised by a lock, so a save from a shutdown handler on another thread is safe.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly Lock gate = new();
    private bool dirty;

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>; the folder is created on first save.</summary>
    /// <param name="warningSink">Receives warnings about dropped or moved-aside data; default writes to stderr.</param>
    public KeyValueStore(string directory, Action<string>? warningSink = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        DirectoryPath = Path.GetFullPath(directory);
        FilePath = Path.Combine(DirectoryPath, FileName);
        warn = warningSink ?? (message => Console.Error.WriteLine($"warning: {message}"));
        Load();
    }

    /// <summary>Opens the store in the folder <see cref="DataDirectory.Resolve"/> picks.</summary>
    public static KeyValueStore Open(string? commandLineDir, Action<string>? warningSink = null) =>
        new(DataDirectory.Resolve(commandLineDir), warningSink);

    public string DirectoryPath { get; }
    public string FilePath { get; }

    /// <summary>Write the file on every change (default true). Off: changes stay in memory until <see cref="Save"/>.</summary>
    public bool SaveOnEverySet { get; set; } = true;

    /// <summary>Changes not yet written.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite floats can be stored");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (entries.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            Changed();
        }
    }

    /// <summary>
    /// Writes pending changes atomically. Returns false (with a warning, changes kept for the next try)
    /// when the disk refuses the write: losing a save must not crash the game.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            string temp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(DirectoryPath);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Serialize());
                    // Data must be on disk before the rename makes it the live file.
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                warn($"could not save {FilePath}: {ex.Message}");
                try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == entry) return;
            entries[key] = entry;
            Changed();
        }
    }

    private void Changed()
    {
        dirty = true;
        if (SaveOnEverySet) Save();
    }

    private ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            // Sorted keys keep the file stable between saves, which makes it diffable by hand.
            var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
            w.WriteStartObject("ints");
            foreach (var (key, e) in sorted) if (e.Kind == Kind.Int) w.WriteNumber(key, e.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (key, e) in sorted) if (e.Kind == Kind.Float) w.WriteNumber(key, e.Float);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (key, e) in sorted) if (e.Kind == Kind.String) w.WriteString(key, e.String);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside($"cannot read it ({ex.Message})");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside($"top level is {doc.RootElement.ValueKind}, not an object");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version": break;
                    case "ints": LoadSection(section, Kind.Int); break;
                    case "floats": LoadSection(section, Kind.Float); break;
                    case "strings": LoadSection(section, Kind.String); break;
                    default: warn($"{FilePath}: unknown section \"{section.Name}\" ignored"); break;
                }
            }
        }
        catch (JsonException ex)
        {
            entries.Clear();
            MoveAside($"not valid JSON ({ex.Message})");
        }
    }

    private void LoadSection(JsonProperty section, Kind kind)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            warn($"{FilePath}: section \"{section.Name}\" is {section.Value.ValueKind}, not an object; ignored");
            return;
        }
        foreach (var p in section.Value.EnumerateObject())
        {
            var v = p.Value;
            Entry? entry = kind switch
            {
                Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => new Entry(Kind.Int, i, 0f, null),
                Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) => new Entry(Kind.Float, 0, f, null),
                Kind.String when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0f, v.GetString()),
                _ => null,
            };
            if (entry is null)
            {
                warn($"{FilePath}: \"{p.Name}\" in \"{section.Name}\" is {v.GetRawText()}, not a valid {kind.ToString().ToLowerInvariant()}; ignored");
                continue;
            }
            if (!entries.TryAdd(p.Name, entry.Value))
            {
                warn($"{FilePath}: \"{p.Name}\" appears more than once; the later value is kept");
                entries[p.Name] = entry.Value;
            }
        }
    }

    private void MoveAside(string reason)
    {
        string aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            warn($"{FilePath}: {reason}; moved to {aside}, starting with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"{FilePath}: {reason}; could not move it aside ({ex.Message}); starting with defaults, the next save replaces it");
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}

/// <summary>Where the game keeps its data folder.</summary>
public static class DataDirectory
{
    public const string CommandLineOption = "--data-dir";
    public const string EnvironmentVariable = "WOBBLEPATH_DATA_DIR";

    /// <summary>
    /// The folder from <c>--data-dir</c> if given, else <c>WOBBLEPATH_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/wobblepath</c>, else <c>~/.local/share/wobblepath</c> (local app data on Windows).
    /// </summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows());

    internal static string Resolve(string? commandLineDir, Func<string, string?> getEnvironment, string home, bool windows)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnvironment = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        if (windows)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "wobblepath");
        // The XDG base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "wobblepath");
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in the arguments, or null.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == CommandLineOption && i + 1 < args.Count) found = args[++i];
            else if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) found = args[i][(CommandLineOption.Length + 1)..];
        }
        return found;
    }
}
