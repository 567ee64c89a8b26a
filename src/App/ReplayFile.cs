/*
 * Saves a recorded run as one JSON object and reads it back for ReplayRun to play. Write sends the
 * object through WriteTo, which stores each frame as its differences from the frame before; Read
 * checks the file on disk, Parse checks its kind and format, and ParseBody rebuilds full frames by
 * carrying the earlier values forward. WriteTo and ParseBody therefore have to agree on each field
 * name and on what a missing field means. The small readers at the end turn a missing or mistyped
 * field into a ReplayException that names the place.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wobblepath.Engine.Input;

namespace Wobblepath.App;

/// <summary>A replay file that cannot be played: the message says why, the caller names the file.</summary>
internal sealed class ReplayException(string message) : Exception(message);

/// <summary>A value of the persistent store as the recorded run found it: an int, a float or a string.</summary>
internal sealed record StoredValue(string Key, object Value);

/// <summary>
/// Everything a run needs to be played again exactly: the build and content it ran on, the level,
/// the random generator's state and the saves it started from, and every frame's time and input.
/// </summary>
/// <remarks>
/// One JSON object. A frame lists only what changed since the one before (its time always), so a
/// resting finger costs a few bytes a frame: <c>t</c> the clock's reading, <c>x</c>/<c>y</c> the
/// pointer, <c>b</c> the buttons held (1 left, 2 right, 4 middle), <c>w</c>/<c>h</c> the screen,
/// <c>k</c> the keys held, <c>c</c> the characters typed in that frame.
/// </remarks>
internal sealed class ReplayFile
{
    public const string Kind = "wobblepath-replay";
    /// <summary>
    /// Parse accepts exactly this number, neither older nor newer.
    /// </summary>
    public const int Format = 1;
    /// <summary>About ten hours of play; anything larger is not one of ours.</summary>
    public const long MaxBytes = 256L << 20;

    public required string Game { get; init; }
    /// <summary>
    /// Read checks only that this is text and compares it with nothing.
    /// </summary>
    public required string Content { get; init; }
    /// <summary>The level the run started on; -1 when it never reached the game scene.</summary>
    public required int Level { get; init; }
    public required UInt128 Random { get; init; }
    /// <summary>True when the frame times are the wall clock's (a person, or the autopilot, in the window).</summary>
    public required bool WallClock { get; init; }
    /// <summary>
    /// A value must be an int, a float or a string: WriteTo casts whatever is not a number here to
    /// string, so another type would throw.
    /// </summary>
    public required IReadOnlyList<StoredValue> Store { get; init; }
    /// <summary>
    /// Runs parallel to Frames: Times[i] is the clock at Frames[i]. WriteTo indexes both with one
    /// counter, and ParseBody refuses times that go backwards.
    /// </summary>
    public required IReadOnlyList<double> Times { get; init; }
    public required IReadOnlyList<RecordedInput> Frames { get; init; }

    /// <summary>The version of this build, with the commit it was built from.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// SHA-256 over every file of the content folder (its path from the folder, its length, its
    /// bytes, in path order), so any change to what the game loads gives another hash.
    /// </summary>
    public static string ContentHash(string root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Forward slashes and ordinal order keep the hash independent of the platform's separator,
        // the culture and the order in which the disk lists files.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        Span<byte> length = stackalloc byte[8];
        foreach (var (full, relative) in files)
        {
            var bytes = File.ReadAllBytes(full);
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            // The length marks where a path ends and the bytes begin. Without it a file "a"
            // holding "bc" and a file "ab" holding "c" would both feed "abc" to the hash.
            BitConverter.TryWriteBytes(length, (long)bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Writes the file whole, through a temporary file beside it, so it is never found half-written.</summary>
    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        // The temporary file sits in the target's own folder so that the move is a rename rather
        // than a copy across volumes; the process id keeps two running games from sharing one
        // name.
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            // Both the writer and the stream must be closed before the move: closing flushes the
            // last JSON, and the stream was opened with no sharing.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                WriteTo(w);
            File.Move(temp, full, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
    }

    private void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("kind", Kind);
        w.WriteNumber("format", Format);
        w.WriteString("game", Game);
        w.WriteString("content", Content);
        w.WriteNumber("level", Level);
        // Written as text because many JSON readers cannot hold 128 bits in a number. The padding
        // matters: 255 becomes thirty zeros and "ff", and ParseBody insists on 32 digits.
        w.WriteString("random", Random.ToString("x32", CultureInfo.InvariantCulture));
        w.WriteString("clock", WallClock ? "wall" : "virtual");
        w.WriteStartArray("store");
        foreach (var v in Store)
        {
            w.WriteStartObject();
            w.WriteString("key", v.Key);
            // The field's name carries the type, since a float of 1 and an int of 1 look the same
            // as JSON numbers and would otherwise come back as the wrong kind.
            switch (v.Value)
            {
                case int i: w.WriteNumber("int", i); break;
                case float f: w.WriteNumber("float", f); break;
                default: w.WriteString("string", (string)v.Value); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("frames");
        // Null only for the first frame, which has nothing to inherit from and so writes its
        // pointer, buttons and screen in full.
        RecordedInput? before = null;
        for (int i = 0; i < Frames.Count; i++)
        {
            var f = Frames[i];
            w.WriteStartObject();
            w.WriteNumber("t", Times[i]);
            if (before is null || f.Pointer != before.Pointer)
            {
                // Both coordinates go out even when one changed, because ParseBody demands the
                // pair as soon as it sees either.
                w.WriteNumber("x", f.Pointer.X);
                w.WriteNumber("y", f.Pointer.Y);
            }
            int buttons = Buttons(f);
            if (before is null || buttons != Buttons(before)) w.WriteNumber("b", buttons);
            if (before is null || f.ScreenWidth != before.ScreenWidth || f.ScreenHeight != before.ScreenHeight)
            {
                w.WriteNumber("w", f.ScreenWidth);
                w.WriteNumber("h", f.ScreenHeight);
            }
            // Keys that stay held are left out, so letting go of the last one has to be written as
            // an empty list. A first frame with no keys needs nothing, as ParseBody starts from an
            // empty list. The comparison minds order.
            if (before is null ? f.Keys.Length > 0 : !f.Keys.AsSpan().SequenceEqual(before.Keys))
            {
                w.WriteStartArray("k");
                foreach (var k in f.Keys) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
            }
            // Typed characters belong to one frame and are not carried over, so they are compared
            // with nothing and a missing "c" means none.
            if (f.Chars.Length > 0)
            {
                w.WriteStartArray("c");
                foreach (var c in f.Chars) w.WriteNumberValue(c);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            before = f;
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Packs the buttons into bits: left and middle held give 1 + 4 = 5. ParseBody unpacks the same
    /// bits.
    /// </summary>
    private static int Buttons(RecordedInput f) => (f.LeftHeld ? 1 : 0) | (f.RightHeld ? 2 : 0) | (f.MiddleHeld ? 4 : 0);

    /// <summary>Reads and checks a whole file; anything wrong is one <see cref="ReplayException"/>.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // Tested before existence, since FileInfo.Exists is false for a folder and the message
            // would be wrong. These ReplayExceptions pass through the catch below, whose filter
            // takes only I/O and access errors.
            if (Directory.Exists(path)) throw new ReplayException("is a folder, not a replay file");
            if (!info.Exists) throw new ReplayException("does not exist");
            if (info.Length > MaxBytes) throw new ReplayException($"is {info.Length} bytes, larger than any replay ({MaxBytes} at most)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException("cannot be read: " + e.Message.ReplaceLineEndings(" "));
        }
        JsonDocument doc;
        // The format nests four deep (file, frames, frame, keys), so eight leaves room while
        // deeper nesting is refused as bad JSON.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            throw new ReplayException($"is not a replay file: it is cut short or not JSON ({e.Message.ReplaceLineEndings(" ")})");
        }
        // The document is disposed once Parse returns, so the result may hold no JsonElement and
        // no lazy query over one; that is why ParseBody ends its key and character queries with
        // ToArray.
        using (doc) return Parse(doc.RootElement);
    }

    private static ReplayFile Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String || kind.GetString() != Kind)
            throw new ReplayException($"is not a replay file (it has no \"kind\": \"{Kind}\")");
        int format = root.TryGetProperty("format", out var fe) && fe.TryGetInt32(out var fi) ? fi
            : throw new ReplayException("is damaged: it has no whole-number \"format\"");
        // Checked before the body, so a file of another format is reported as such and not as
        // damaged.
        if (format != Format) throw new ReplayException($"is of replay format {format}; this build reads format {Format}");
        try { return ParseBody(root); }
        catch (ReplayException e) { throw new ReplayException("is damaged: " + e.Message); }
    }

    private static ReplayFile ParseBody(JsonElement root)
    {
        string game = Text(root, "game", "the file");
        string content = Text(root, "content", "the file");
        int level = Int(root, "level", "the file");
        string randomText = Text(root, "random", "the file");
        // The length is tested separately because TryParse also accepts fewer digits.
        if (randomText.Length != 32 || !UInt128.TryParse(randomText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var random))
            throw new ReplayException("\"random\" is not 32 hexadecimal digits");
        string clock = Text(root, "clock", "the file");
        if (clock is not ("wall" or "virtual")) throw new ReplayException($"\"clock\" is \"{clock}\", not wall or virtual");

        var store = new List<StoredValue>();
        foreach (var (e, i) in Items(root, "store", "the file"))
        {
            string where = $"store entry {i}";
            // Reading the key first also proves that the entry is an object, which the
            // TryGetProperty calls below rely on. If an entry has several values, int wins over
            // float and float over string.
            string key = Text(e, "key", where);
            if (e.TryGetProperty("int", out _)) store.Add(new(key, Int(e, "int", where)));
            else if (e.TryGetProperty("float", out var fv) && fv.TryGetSingle(out var f) && float.IsFinite(f)) store.Add(new(key, f));
            else if (e.TryGetProperty("string", out _)) store.Add(new(key, Text(e, "string", where)));
            else throw new ReplayException($"{where} has no int, finite float or string value");
        }

        var times = new List<double>();
        var frames = new List<RecordedInput>();
        RecordedInput? before = null;
        // Starting at zero refuses a negative first time. Equal times in a row are accepted.
        double lastTime = 0;
        foreach (var (e, i) in Items(root, "frames", "the file"))
        {
            // Messages count frames from 1, but store entries from 0.
            string where = $"frame {i + 1}";
            double t = Number(e, "t", where);
            if (t < lastTime) throw new ReplayException($"{where}: its time {t} is before the frame before it");
            lastTime = t;
            var pointer = before?.Pointer ?? Vector2.Zero;
            // The first frame, or one with either coordinate, must have both: Single throws for
            // the missing one. Otherwise the pointer stays where it was.
            if (e.TryGetProperty("x", out _) || e.TryGetProperty("y", out _) || before is null)
                pointer = new Vector2(Single(e, "x", where), Single(e, "y", where));
            int buttons = before is null || e.TryGetProperty("b", out _) ? Int(e, "b", where) : Buttons(before);
            if (buttons is < 0 or > 7) throw new ReplayException($"{where}: \"b\" is {buttons}, not 0 to 7");
            int width = before?.ScreenWidth ?? 0, height = before?.ScreenHeight ?? 0;
            if (e.TryGetProperty("w", out _) || e.TryGetProperty("h", out _) || before is null)
            {
                width = Int(e, "w", where);
                height = Int(e, "h", where);
                // Zero is allowed; ReplayPlatform leaves the camera's aspect alone unless both
                // sides are positive.
                if (width is < 0 or > 65536 || height is < 0 or > 65536) throw new ReplayException($"{where}: the screen {width}x{height} is not a screen size");
            }
            // Without "k" the frame shares the previous frame's array, so changing one in place
            // would change its neighbours too. An empty "k" list releases everything.
            Key[] keys = before?.Keys ?? [];
            if (e.TryGetProperty("k", out var ke))
            {
                if (ke.ValueKind != JsonValueKind.Array) throw new ReplayException($"{where}: \"k\" is not a list of keys");
                // Enum.TryParse also reads numerals such as "5" as enum values, so the int test
                // refuses them and only key names as WriteTo writes them get through.
                keys = ke.EnumerateArray().Select(k => k.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(k.GetString(), out var key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(k.GetString(), out _)
                    ? key : throw new ReplayException($"{where}: {k.GetRawText()} is not a key")).ToArray();
            }
            int[] chars = [];
            if (e.TryGetProperty("c", out var ce))
            {
                if (ce.ValueKind != JsonValueKind.Array) throw new ReplayException($"{where}: \"c\" is not a list of characters");
                // Rune.IsValid refuses surrogate halves such as 55296 and anything above 1114111,
                // the last Unicode code point.
                chars = ce.EnumerateArray().Select(c => c.TryGetInt32(out var v) && Rune.IsValid(v)
                    ? v : throw new ReplayException($"{where}: {c.GetRawText()} is not a character")).ToArray();
            }
            var frame = new RecordedInput(pointer, (buttons & 1) != 0, (buttons & 2) != 0, (buttons & 4) != 0, width, height, keys, chars);
            frames.Add(frame);
            times.Add(t);
            // Keeps the completed frame, not the sparse JSON, so a value survives any number of
            // frames that leave it out.
            before = frame;
        }
        return new ReplayFile
        {
            Game = game, Content = content, Level = level, Random = random, WallClock = clock == "wall",
            Store = store, Times = times, Frames = frames,
        };
    }

    private static JsonElement Field(JsonElement o, string name, string where)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so this test
        // turns that case into a ReplayException.
        if (o.ValueKind != JsonValueKind.Object) throw new ReplayException($"{where} is not an object");
        return o.TryGetProperty(name, out var v) ? v : throw new ReplayException($"{where} has no \"{name}\"");
    }

    private static string Text(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ReplayException($"{where}: \"{name}\" is not text");
    }

    private static int Int(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        // A fraction such as 1.5 and a number beyond the int range, such as 3000000000, both fail
        // here.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new ReplayException($"{where}: \"{name}\" is not a whole number");
    }

    private static double Number(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        // Limits the size in both directions to below a billion, besides refusing infinities.
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e9
            ? d : throw new ReplayException($"{where}: \"{name}\" is not a number");
    }

    // read as a float, not through a double, so the value is the very float written
    private static float Single(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && MathF.Abs(f) < 1e7f
            ? f : throw new ReplayException($"{where}: \"{name}\" is not a number");
    }

    /// <summary>
    /// Pairs each element with its index from 0. As an iterator it runs its checks when the loop
    /// asks for the first element, not when it is called.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Items(JsonElement o, string name, string where)
    {
        var v = Field(o, name, where);
        if (v.ValueKind != JsonValueKind.Array) throw new ReplayException($"{where}: \"{name}\" is not a list");
        int i = 0;
        foreach (var e in v.EnumerateArray()) yield return (e, i++);
    }
}
