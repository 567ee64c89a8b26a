using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Wobblepath.Engine.Storage;

internal enum ValueKind : byte { Int, Float, String }

internal readonly record struct StoreEntry(ValueKind Kind, int Int, float Float, string? String)
{
    public static StoreEntry Of(int value) => new(ValueKind.Int, value, 0f, null);
    public static StoreEntry Of(float value) => new(ValueKind.Float, 0, value, null);
    public static StoreEntry Of(string value) => new(ValueKind.String, 0, 0f, value);
}

internal enum ReadOutcome : byte
{
    /// <summary>No file: a first start.</summary>
    Missing,
    /// <summary>Read; values of the wrong kind were dropped (see <see cref="StoreContents.Notes"/>).</summary>
    Loaded,
    /// <summary>Read, but written by a newer format: its values can be used, the file must not be overwritten.</summary>
    Newer,
    /// <summary>A file that is not a store: it is moved aside.</summary>
    Corrupt,
    /// <summary>Something that cannot or must not be read (no permission, a folder, a pipe, a device): left alone.</summary>
    Unreadable,
}

internal sealed class StoreContents
{
    public ReadOutcome Outcome;
    public string Reason = "";
    public int Version = StoreFile.FormatVersion;
    public Dictionary<string, StoreEntry> Entries = new(StringComparer.Ordinal);
    /// <summary>Top-level sections this version does not know, in file order, written back as they are.</summary>
    public List<KeyValuePair<string, JsonElement>> Unknown = [];
    public List<string> Notes = [];
    /// <summary>Size of the file this store writes for these contents.</summary>
    public int CanonicalBytes;
    /// <summary>The file's permission bits, which a save keeps.</summary>
    public UnixFileMode? Mode;
    /// <summary>Why the file must not be replaced although it can be read (its owner made it read-only), or null.</summary>
    public string? WriteProtected;

    public static StoreContents Fail(ReadOutcome outcome, string reason) => new() { Outcome = outcome, Reason = reason };
}

/// <summary>The store's file format: reading any bytes safely, and writing one canonical form.</summary>
internal static class StoreFile
{
    public const int FormatVersion = 1;
    public const int MaxBytes = 1024 * 1024;

    public static StoreContents Read(string path)
    {
        var facts = FileProbe.Inspect(path);
        switch (facts.Kind)
        {
            // Stryker disable once Initializer : Missing is the default outcome
            case FileKind.Missing: return new StoreContents { Outcome = ReadOutcome.Missing };
            case FileKind.Regular when facts.Size > MaxBytes: return TooLarge(facts.Size);
            case FileKind.Regular: break;
            default: return StoreContents.Fail(ReadOutcome.Unreadable, facts.Detail);
        }

        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, MaxBytes + 1);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new StoreContents { Outcome = ReadOutcome.Missing };
        }
        catch (UnauthorizedAccessException)
        {
            return StoreContents.Fail(ReadOutcome.Unreadable, "permission to read it is denied");
        }
        catch (IOException ex)
        {
            return StoreContents.Fail(ReadOutcome.Unreadable, $"it cannot be read ({Display.Message(ex.Message)})");
        }
        var contents = bytes.Length > MaxBytes ? TooLarge(bytes.Length) : Parse(bytes);
        contents.Mode = facts.Mode;
        // Root may replace any file, so the owner's write bit is what says "leave this alone", as it
        // does for a read-only folder.
        if (facts.Mode is { } mode && (mode & UnixFileMode.UserWrite) == 0)
            contents.WriteProtected = FormattableString.Invariant($"it is read-only (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')})");
        return contents;
    }

    private static StoreContents TooLarge(long size) =>
        StoreContents.Fail(ReadOutcome.Corrupt, $"it is {size} bytes, more than the {MaxBytes} bytes a store may hold");

    private static byte[] ReadAtMost(string path, int limit)
    {
        // Stryker disable once Bitwise : sharing modes are not enforced on Linux
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // Stryker disable once Linq,Arithmetic : the first buffer size changes the number of reads, not the bytes
        var buffer = new byte[Math.Min(limit, Math.Max(4096, (int)Math.Min(stream.Length + 1, limit)))];
        int filled = 0;
        while (filled < limit)
        {
            // Stryker disable once Equality,Statement,Linq,Arithmetic : growth steps change the number of reads, not the bytes
            if (filled == buffer.Length) Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) break;
            filled += read;
        }
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    internal static StoreContents Parse(ReadOnlyMemory<byte> data)
    {
        if (data.Span.StartsWith("\uFEFF"u8)) data = data[3..];
        if (!Utf8.IsValid(data.Span)) return StoreContents.Fail(ReadOutcome.Corrupt, "it is not valid UTF-8 text");

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException ex)
        {
            return StoreContents.Fail(ReadOutcome.Corrupt, $"it is not valid JSON ({Display.Message(ex.Message)})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return StoreContents.Fail(ReadOutcome.Corrupt, $"its top level is {root.ValueKind}, not an object");
            // Escapes such as "\ud800" are valid JSON but no valid text: the file cannot be kept as it stands.
            if (!AllTextIsUnicode(root))
                return StoreContents.Fail(ReadOutcome.Corrupt, "it holds a key or text with a lone surrogate escape");

            var result = new StoreContents { Outcome = ReadOutcome.Loaded };
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name != "version") continue;
                if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out int version) || version < 1)
                    return StoreContents.Fail(ReadOutcome.Corrupt, $"its version {Display.Raw(section.Value)} is not a positive whole number");
                result.Version = version;
            }
            if (result.Version > FormatVersion) result.Outcome = ReadOutcome.Newer;

            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "version": break;
                    case "ints": LoadSection(result, section, ValueKind.Int); break;
                    case "floats": LoadSection(result, section, ValueKind.Float); break;
                    case "strings": LoadSection(result, section, ValueKind.String); break;
                    default:
                        result.Unknown.RemoveAll(u => u.Key == section.Name);
                        result.Unknown.Add(new(section.Name, section.Value.Clone()));
                        break;
                }
            }
            // A compact file can grow when written back indented; one that would not fit is refused now,
            // or every later save would fail.
            result.CanonicalBytes = Serialize(result.Entries, result.Unknown).Length;
            if (result.CanonicalBytes > MaxBytes)
                return StoreContents.Fail(ReadOutcome.Corrupt, $"written back it would be {result.CanonicalBytes} bytes, more than the {MaxBytes} bytes a store may hold");
            return result;
        }
    }

    private static bool AllTextIsUnicode(JsonElement element)
    {
        try
        {
            return Visit(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static bool Visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return Display.LoneSurrogateAt(e.GetString()!) < 0;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (Display.LoneSurrogateAt(p.Name) >= 0 || !Visit(p.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Visit(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
    }

    private static void LoadSection(StoreContents result, JsonProperty section, ValueKind kind)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            result.Notes.Add($"section \"{section.Name}\" is {section.Value.ValueKind}, not an object; ignored");
            return;
        }
        foreach (var p in section.Value.EnumerateObject())
        {
            var v = p.Value;
            StoreEntry? entry = kind switch
            {
                ValueKind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => StoreEntry.Of(i),
                ValueKind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) => StoreEntry.Of(f),
                ValueKind.String when v.ValueKind == JsonValueKind.String => StoreEntry.Of(v.GetString()!),
                _ => null,
            };
            if (entry is null)
            {
                result.Notes.Add($"{Display.Key(p.Name)} in \"{section.Name}\" is {Display.Raw(v)}, not a valid {kind.ToString().ToLowerInvariant()}; ignored");
                continue;
            }
            if (!result.Entries.TryAdd(p.Name, entry.Value))
            {
                result.Notes.Add($"{Display.Key(p.Name)} appears more than once; the later value is kept");
                result.Entries[p.Name] = entry.Value;
            }
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, StoreEntry> entries, IReadOnlyList<KeyValuePair<string, JsonElement>> unknown)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Text stays readable UTF-8; quotes, backslashes and control characters are still escaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            // Sorted keys keep the file stable between saves, which makes it diffable by hand.
            var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToArray();
            w.WriteStartObject("ints");
            foreach (var (key, e) in sorted) if (e.Kind == ValueKind.Int) w.WriteNumber(key, e.Int);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (key, e) in sorted) if (e.Kind == ValueKind.Float) w.WriteNumber(key, e.Float);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (key, e) in sorted) if (e.Kind == ValueKind.String) w.WriteString(key, e.String);
            w.WriteEndObject();
            foreach (var (name, value) in unknown)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>An upper bound on what one entry adds to the file: every character escaped, plus the line around it.</summary>
    public static long WorstCaseBytes(string key, StoreEntry entry) =>
        6L * key.Length + (entry.Kind == ValueKind.String ? 6L * entry.String!.Length : 16) + 16;
}

/// <summary>Keys and values as they may appear in a warning: escaped, so control characters reach no terminal, and short.</summary>
internal static class Display
{
    private const int MaxChars = 60;

    public static string Key(string key) => "\"" + Escape(key, quotes: true) + "\"";

    public static string Raw(JsonElement value) => Escape(value.GetRawText(), quotes: false);

    /// <summary>A parser's message, which quotes the bytes around the fault.</summary>
    public static string Message(string message) => Escape(message, quotes: false, maxChars: 200);

    private static string Escape(string text, bool quotes, int maxChars = MaxChars)
    {
        // Stryker disable once Linq : the first capacity only
        var sb = new StringBuilder(Math.Min(text.Length, MaxChars) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= maxChars) { sb.Append('…'); break; }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) sb.Append(c).Append(text[++i]);
            else if (char.IsSurrogate(c) || char.IsControl(c) || (quotes && (c == '"' || c == '\\'))) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Index of the first surrogate without its partner, or -1 for well-formed text.</summary>
    public static int LoneSurrogateAt(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return i;
        }
        return -1;
    }
}
