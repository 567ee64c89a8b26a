/*
 * Damages valid store files at random and checks how KeyValueStore opens the result. The fact
 * method drives the loop: it takes bytes from SeedFiles, passes them through Mutate one to three
 * times, hands them to Check in a folder of their own, and tallies the Outcome that comes back.
 * Mutate relies on Tokens for the byte ranges it replaces. Check uses Snapshot, Matches and
 * Compact to compare the store with a separate JsonDocument reading of the same bytes. A failed
 * check surfaces as an exception, which the loop wraps with what is needed to replay it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Wobblepath.Engine.Storage;
using Xunit.Abstractions;

namespace Engine.Tests.Storage;

/// <summary>
/// Damaged store files, made by mutating valid ones, must give a clean start with defaults and exactly one
/// warning, or a clean load of what is valid. Runs for WOBBLEPATH_FUZZ_SECONDS (default 2);
/// WOBBLEPATH_FUZZ_SEED replays a run, and a failure names the seed and case.
/// </summary>
public sealed class StoreFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "wp-store-fuzz-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A failing case leaves its folder behind, so the whole root is removed here rather than
    /// relying on the deletion at the end of each case.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void MutatedStoresLoadCleanlyOrStartOverWithOneWarning()
    {
        // A plain test run replays the same cases every time, so it fails only when the code does;
        // a run asked for by time explores afresh from a new seed.
        bool explore = double.TryParse(Environment.GetEnvironmentVariable("WOBBLEPATH_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out var s);
        // Any value that parses counts as a timed run, so a setting of 0 still explores, with the
        // 50 cases the loop guarantees.
        double seconds = explore ? s : 2;
        int maxCases = explore ? int.MaxValue : 1500;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("WOBBLEPATH_FUZZ_SEED"), CultureInfo.InvariantCulture, out var fixedSeed) ? fixedSeed : explore ? Environment.TickCount : 20261224;
        var seeds = SeedFiles();
        var clock = Stopwatch.StartNew();
        int movedAside = 0, loaded = 0, readOnly = 0, cases = 0;

        // At least 50 cases run however slow the machine is. After that a plain run ends at two
        // seconds or 1500 cases, whichever comes first, so the number of cases may vary between
        // runs while case n stays the same.
        for (; (clock.Elapsed.TotalSeconds < seconds || cases < 50) && cases < maxCases; cases++)
        {
            // Each case has its own generator, derived from the seed and the case number, so its
            // bytes do not depend on how many random numbers earlier cases drew. The product may
            // overflow int, and wrapping is fine here.
            var random = new Random(unchecked(seed * 1_000_003 + cases));
            byte[] bytes = seeds[random.Next(seeds.Length)];
            var applied = new List<string>();
            // Each round works on the output of the one before, so later mutations may meet text
            // that no longer parses.
            for (int m = random.Next(1, 4); m > 0; m--) bytes = Mutate(bytes, random, applied);

            string dir = Path.Combine(root, cases.ToString(CultureInfo.InvariantCulture));
            try
            {
                switch (Check(dir, bytes))
                {
                    case Outcome.MovedAside: movedAside++; break;
                    case Outcome.Loaded: loaded++; break;
                    case Outcome.ReadOnly: readOnly++; break;
                }
            }
            catch (Exception ex)
            {
                // Cutting at 300 bytes can split a character, and the bytes may not be UTF-8 at
                // all; the decoder puts replacement characters there instead of throwing and
                // hiding the real failure.
                string shown = bytes.Length > 300 ? Encoding.UTF8.GetString(bytes, 0, 300) + "…" : Encoding.UTF8.GetString(bytes);
                throw new Xunit.Sdk.XunitException(
                    $"WOBBLEPATH_FUZZ_SEED={seed}, case {cases} ({string.Join(", ", applied)}): {ex.Message}\n{shown}\n{ex}");
            }
            // Removing each folder as soon as its case passes keeps disk use flat, since one case
            // can write more than a huge string's worth of data.
            Directory.Delete(dir, recursive: true);
        }

        string tally = $"seed {seed}: {cases} cases in {clock.Elapsed.TotalSeconds:0.0} s, {movedAside} moved aside, {loaded} loaded, {readOnly} read-only";
        output.WriteLine(tally);
        // A fuzzer that only ever produced one kind of file would prove little.
        Assert.True(movedAside > 0 && loaded > 0, tally);
    }

    private enum Outcome { MovedAside, Loaded, ReadOnly }

    /// <summary>
    /// Tells the outcomes apart by what is left on disk and by IsReadOnly, then checks the promises
    /// that go with each. The folder must be fresh, because the move-aside check expects a single
    /// .corrupt- file in it.
    /// </summary>
    private static Outcome Check(string dir, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, KeyValueStore.FileName);
        File.WriteAllBytes(file, bytes);
        var warnings = new List<string>();

        var store = new KeyValueStore(dir, warnings.Add);

        foreach (var w in warnings)
        {
            Assert.True(w.Length < 600, $"warning too long ({w.Length} chars)");
            Assert.False(w.Any(char.IsControl), $"warning carries control characters: {w}");
        }
        // The store renames a file it cannot use while it is being constructed, so a missing file
        // means it started over. The copy set aside must hold the damaged bytes unchanged, so that
        // nothing of the player's data is lost.
        if (!File.Exists(file))
        {
            Assert.Empty(store.Keys);
            Assert.Contains("moved to", Assert.Single(warnings), StringComparison.Ordinal);
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"))));
            return Outcome.MovedAside;
        }

        // Opening alone must not rewrite a file that stays in place, even if some of its values
        // were ignored.
        Assert.Equal(bytes, File.ReadAllBytes(file));
        if (store.IsReadOnly)
        {
            Assert.Contains("newer version", Assert.Single(warnings), StringComparison.Ordinal);
            // On a read-only store a set must neither throw nor touch the file, which a newer
            // version still has to read.
            store.SetInt("probe", 1);
            Assert.Equal(bytes, File.ReadAllBytes(file));
            return Outcome.ReadOnly;
        }

        // Every value loaded is one the file holds, in the section of its kind.
        using var doc = JsonDocument.Parse(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes);
        var before = store.Keys.ToDictionary(k => k, k => Snapshot(store, k));
        foreach (var (key, (section, value)) in before)
        {
            // With a repeated section, TryGetProperty finds the last one, so the store must also
            // let the last one win. Within that section any of several equal keys may match.
            Assert.True(doc.RootElement.TryGetProperty(section, out var values), $"{key} loaded from missing section {section}");
            Assert.Contains(values.EnumerateObject(), p => p.Name == key && Matches(p.Value, value));
        }

        // What was loaded survives a save untouched, with the sections this version does not know.
        try
        {
            store.SetInt("probe", 1);
        }
        catch (ArgumentException full) when (full.Message.Contains("more than the", StringComparison.Ordinal))
        {
            return Outcome.Loaded; // loaded right up to the cap: one more key is refused, as it should be
        }
        // Saving on every set is left on here, so SetInt has already written the file and nothing
        // may be pending.
        Assert.False(store.IsDirty);
        var reopenedWarnings = new List<string>();
        var reopened = new KeyValueStore(dir, reopenedWarnings.Add);
        Assert.Empty(reopenedWarnings);
        // The sequences are compared in order, so Keys must come out sorted ordinally. Distinct
        // covers a file that already had a key named probe.
        Assert.Equal(before.Keys.Append("probe").Distinct().Order(StringComparer.Ordinal), reopened.Keys);
        foreach (var (key, snapshot) in before) Assert.Equal(snapshot, Snapshot(reopened, key));
        using var rewritten = JsonDocument.Parse(File.ReadAllBytes(file));
        // A repeated unknown section counts once, with its last value, which is the one the
        // rewritten file must carry.
        foreach (var unknown in doc.RootElement.EnumerateObject().Where(p => p.Name is not ("version" or "ints" or "floats" or "strings")).GroupBy(p => p.Name))
            Assert.Equal(Compact(unknown.Last().Value), Compact(rewritten.RootElement.GetProperty(unknown.Key)));
        return Outcome.Loaded;
    }

    // Number tokens compared as written: a comparison by value trips over exponents no number type holds.
    private static string Compact(JsonElement element)
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, or its last bytes would still
        // be unflushed. Writing both sides anew removes differences in indentation and escaping.
        using (var w = new Utf8JsonWriter(buffer)) element.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Finds the kind of a key by asking each getter in turn with a fallback that marks "not this
    /// kind". It relies on a getter returning the fallback for a value of another kind.
    /// </summary>
    private static (string Section, object Value) Snapshot(KeyValueStore store, string key)
    {
        // Not int.MinValue itself, because a seed file stores that value and it would then look
        // like a missing int. NaN can serve for floats because JSON has no such number.
        const int noInt = int.MinValue + 17;
        if (store.GetInt(key, noInt) is var i && i != noInt) return ("ints", i);
        if (store.GetFloat(key, float.NaN) is var f && !float.IsNaN(f)) return ("floats", f);
        return ("strings", store.GetString(key, "\0missing"));
    }

    /// <summary>
    /// The boxed type from Snapshot selects the comparison, so the text "7" does not match the int
    /// 7.
    /// </summary>
    private static bool Matches(JsonElement element, object value) => value switch
    {
        int i => element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out int e) && e == i,
        float f => element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out float e) && e == f,
        string t => element.ValueKind == JsonValueKind.String && element.GetString() == t,
        _ => false,
    };

    /// <summary>
    /// Makes the starting files: one the store wrote, the same with an unknown section, a compact
    /// one, and one with a byte order mark, escapes and no version.
    /// </summary>
    private byte[][] SeedFiles()
    {
        string dir = Path.Combine(root, "seed");
        var store = new KeyValueStore(dir);
        // With saving on every set off, the values below reach the disk in the single Save.
        store.SaveOnEverySet = false;
        store.SetInt("LastLevelKey", 3);
        store.SetInt("IncrementedLevelKey", 5);
        store.SetInt("min", int.MinValue);
        store.SetFloat("CollectionItemProgressKey-Bear", 0.375f);
        store.SetFloat("SpringValue", -2.5e-3f);
        store.SetFloat("big", 3.4e38f);
        store.SetString("name", "关卡 😀 \"q\" \\ \u0001");
        store.SetString("empty", "");
        store.Save();
        byte[] written = File.ReadAllBytes(Path.Combine(dir, KeyValueStore.FileName));
        // Drops the closing brace, adds a section the store does not know and closes the object
        // again. This feeds the check in Check that unknown sections survive a save.
        string withUnknown = Encoding.UTF8.GetString(written).TrimEnd()[..^1] + ",\n  \"later\": {\"a\": [1, 2.5, \"x\", null, true, {}]}\n}";
        return
        [
            written,
            Encoding.UTF8.GetBytes(withUnknown),
            Encoding.UTF8.GetBytes("""{"version":1,"ints":{"a":1,"b":-2},"floats":{"f":0.5},"strings":{"s":"t"}}"""),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"ints":{"LastLevelKey":0},"strings":{"\u00e9":"\ud83d\ude00"}}""")],
        ];
    }

    /// <summary>
    /// Mixes spellings that JSON forbids, such as 00 and +1, with valid ones at or past a limit:
    /// 2147483647 is the largest int and 2147483648 one too many.
    /// </summary>
    private static readonly string[] ExtremeNumbers =
    [
        "NaN", "Infinity", "-Infinity", "1e309", "-1e400", "1e-400", "2147483648", "-2147483649", "2147483647",
        "3.4028236e38", "-3.4028235e38", "1.4e-45", "-0", "-0.0", "0.1e1", "00", "1.", ".5", "+1", "0x10",
        "123456789012345678901234567890", "1e2147483648",
    ];

    private static readonly string[] Replacements =
    [
        "\"7\"", "7", "1.5", "true", "false", "null", "[]", "{}", "[1,{\"a\":2}]", "{\"x\":{\"y\":[null]}}", "\"\"",
    ];

    /// <summary>
    /// Picks 0 to 3 damage raw bytes and work on any input; 4 to 9 replace a token or add a
    /// version, so they need text with at least one token. Without one, the pick is drawn again
    /// from the first four.
    /// </summary>
    private static byte[] Mutate(byte[] bytes, Random random, List<string> applied)
    {
        var tokens = Tokens(bytes);
        int pick = random.Next(10);
        if (tokens.Count == 0 && pick >= 4) pick = random.Next(4);
        switch (pick)
        {
            case 0:
                applied.Add("truncate");
                return bytes[..random.Next(bytes.Length + 1)];
            case 1:
            {
                applied.Add("flip bytes");
                byte[] copy = [.. bytes];
                // Flips a single bit each time. The length test matters because an earlier
                // truncation can leave no bytes to index.
                for (int n = random.Next(1, 6); n > 0 && copy.Length > 0; n--) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                return copy;
            }
            case 2:
            {
                applied.Add("insert bytes");
                // The first four pieces are not valid UTF-8 on their own; the rest are valid text
                // aimed at the JSON syntax.
                byte[][] pieces = [[0xff], [0xc3], [0xed, 0xa0, 0x80], [0xf4, 0x90, 0x80, 0x80], [0x00], "\""u8.ToArray(), "{"u8.ToArray(), "\\"u8.ToArray(), "\\u"u8.ToArray(), ","u8.ToArray()];
                int at = random.Next(bytes.Length + 1);
                return [.. bytes[..at], .. pieces[random.Next(pieces.Length)], .. bytes[at..]];
            }
            case 3:
            {
                applied.Add("cut a range");
                int at = random.Next(bytes.Length + 1);
                // The end is clamped to the length: with 10 bytes, a start of 8 and a cut of 5,
                // the last two bytes go.
                return [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + random.Next(1, 12))..]];
            }
        }

        var (start, length, kind) = tokens[random.Next(tokens.Count)];
        string replacement;
        switch (pick)
        {
            case 4:
                applied.Add("extreme number");
                var numbers = tokens.Where(t => t.Kind == JsonTokenType.Number).ToList();
                if (numbers.Count > 0) (start, length, kind) = numbers[random.Next(numbers.Count)];
                replacement = ExtremeNumbers[random.Next(ExtremeNumbers.Length)];
                break;
            case 5:
                applied.Add("swap type");
                replacement = Replacements[random.Next(Replacements.Length)];
                // A property name must stay a string for the file to remain JSON. With just three
                // possible names, repeated mutations can also produce duplicate keys.
                if (kind == JsonTokenType.PropertyName) replacement = "\"k" + random.Next(3) + "\"";
                break;
            case 6:
                applied.Add("lone surrogate");
                replacement = random.Next(3) switch { 0 => "\"\\ud800\"", 1 => "\"x\\udfff\"", _ => "\"\\ude00\\ud83d\"" };
                break;
            case 7:
            {
                // The range reaches both sides of the default depth limit of 64 in
                // System.Text.Json.
                int depth = random.Next(1, 150);
                applied.Add($"nest {depth}");
                bool arrays = random.Next(2) == 0;
                replacement = arrays
                    ? new string('[', depth) + "1" + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"n\":", depth)) + "1" + new string('}', depth);
                // In place of a name, the nested value gets its own name and a new name takes over
                // the old value: "a":1 becomes "n":[1],"k":1 at depth 1.
                if (kind == JsonTokenType.PropertyName) replacement = "\"n\":" + replacement + ",\"k\"";
                break;
            }
            case 8:
            {
                int size = random.Next(4) switch { 0 => 1_000, 1 => 100_000, 2 => 600_000, _ => KeyValueStore.MaxFileBytes + 10 };
                applied.Add($"huge string {size}");
                // The escape takes six bytes in the file, hence the division. Rounding loses at
                // most five bytes, so the largest size still exceeds the file limit.
                replacement = "\"" + (random.Next(2) == 0 ? new string('x', size) : string.Concat(Enumerable.Repeat("\\u0001", size / 6))) + "\"";
                break;
            }
            default:
                applied.Add("version");
                replacement = null!;
                var version = tokens.FindIndex(t => t.Kind == JsonTokenType.PropertyName && bytes.AsSpan(t.Start, t.Length).SequenceEqual("\"version\""u8));
                // Tokens are in file order, so a scalar version directly follows its name. If the
                // text broke off after the name, the token drawn at random is replaced instead.
                if (version >= 0 && version + 1 < tokens.Count) (start, length, _) = tokens[version + 1];
                replacement = random.Next(5) switch { 0 => "2", 1 => "0", 2 => "-1", 3 => "1.0", _ => "\"1\"" };
                // Tokens finds nothing without an opening brace, so the search here succeeds. What
                // stood before that brace, such as a byte order mark, is dropped: {"a":1} becomes
                // {"version": 2,"a":1}.
                if (version < 0) return [.. "{\"version\": "u8.ToArray(), .. Encoding.UTF8.GetBytes(replacement), .. ","u8.ToArray(), .. bytes.AsSpan(bytes.AsSpan().IndexOf((byte)'{') + 1)];
                break;
        }
        return [.. bytes[..start], .. Encoding.UTF8.GetBytes(replacement), .. bytes[(start + length)..]];
    }

    /// <summary>Scalar tokens and property names with their byte ranges, as far as the text still parses.</summary>
    private static List<(int Start, int Length, JsonTokenType Kind)> Tokens(byte[] bytes)
    {
        var found = new List<(int, int, JsonTokenType)>();
        if (bytes.AsSpan().IndexOf((byte)'{') < 0) return found;
        // The reader rejects a byte order mark, so it starts after one and offset adds the three
        // bytes back. The raised depth limit lets files nested by an earlier mutation still yield
        // tokens.
        var reader = new Utf8JsonReader(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes, new JsonReaderOptions { MaxDepth = 256 });
        int offset = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            // The reader throws at the first broken spot; the tokens found before it are kept and
            // remain usable.
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray or JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
                bool quoted = reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName;
                // TokenStartIndex points at the opening quote while ValueSpan leaves both quotes
                // out, so "abc" has a span of 3 and a length of 5. The span is still escaped, so
                // it measures bytes in the file.
                found.Add((offset + (int)reader.TokenStartIndex, reader.ValueSpan.Length + (quoted ? 2 : 0), reader.TokenType));
            }
        }
        catch (JsonException)
        {
        }
        return found;
    }
}
