/*
 * Breaks one shipped document at a time at random, starts the game on it for two frames and
 * accepts only a quiet success or a single content error naming that document. All runs share one
 * content copy, and the file is restored after each start so that damage never adds up. Every
 * random choice comes from one seeded generator, so the seed and the run number in a failure text
 * are enough to find the case again.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Wobblepath.Engine.Content;
using Xunit.Abstractions;

namespace Game.Tests.ShippedContent;

/// <summary>
/// Damages real content documents at random and starts the game on them: every run ends in success
/// or in one content message naming the damaged file. A few seconds by default;
/// WOBBLEPATH_FUZZ_SECONDS runs longer, WOBBLEPATH_FUZZ_SEED repeats a run.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// File is the path to damage, Key the name without extensions that a message may use instead,
    /// and Scene the one started to load the document.
    /// </summary>
    private static readonly (string File, string Key, string Scene)[] Documents =
    [
        ("Scenes/Game.json", "Scenes/Game", "Game"),
        ("Scenes/Startup.json", "Scenes/Startup", "Startup"),
        ("Prefabs/Levels/1.json", "Prefabs/Levels/1", "Game"),
        ("Prefabs/LibraObject.json", "Prefabs/LibraObject", "Game"),
        ("Settings/LevelsContainer.json", "Settings/LevelsContainer", "Game"),
        ("Settings/Palettes/Level-1.json", "Settings/Palettes/Level-1", "Game"),
        ("Materials/Track.material.json", "Materials/Track", "Game"),
        ("Meshes/Levels/1/Chunk-0.mesh.json", "Meshes/Levels/1/Chunk-0", "Game"),
    ];

    /// <summary>
    /// JSON literals aimed at number limits: 1e39 is beyond float, -3.4e38 just inside it,
    /// 3000000000 and -2147483649 outside a 32-bit integer. The quoted ones are strings, since JSON
    /// has no literal for them.
    /// </summary>
    private static readonly string[] Extremes =
        ["1e39", "-1e39", "1e38", "-3.4e38", "0", "-1", "1e-30", "3000000000", "-2147483649", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "1.5"];

    [Fact]
    public void DamagedContentEndsInSuccessOrOneMessageNamingTheFile()
    {
        // A plain test run replays the same cases every time, so it fails only when the code does;
        // a run asked for by time explores afresh from a new seed.
        bool explore = double.TryParse(Environment.GetEnvironmentVariable("WOBBLEPATH_FUZZ_SECONDS"), CultureInfo.InvariantCulture, out var s);
        // Time and run count both limit the loop, and whichever is reached first ends it; at least
        // one run is made.
        var seconds = explore ? s : 3;
        int maxRuns = explore ? int.MaxValue : 400;
        // A given seed wins in either mode. The time limit changes only how far the sequence gets,
        // not what its runs are.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("WOBBLEPATH_FUZZ_SEED"), out var given) ? given : explore ? Environment.TickCount : 20261224;
        var random = new Random(seed);
        using var copy = new ShippedCopy();
        // Damage always starts from these unharmed texts, never from the result of an earlier run.
        var originals = Documents.ToDictionary(d => d.File, d => copy.Read(d.File));
        var end = DateTime.UtcNow.AddSeconds(seconds);
        int runs = 0, rejected = 0;
        do
        {
            var doc = Documents[random.Next(Documents.Length)];
            var (damaged, how) = Damage(originals[doc.File], random);
            copy.Write(doc.File, damaged);
            var (error, reported) = copy.Start(doc.Scene, frames: 2);
            // Restored before the assertions and the continue below, so no path into the next run
            // skips it.
            copy.Restore(doc.File);
            runs++;
            var lines = reported.Where(l => !l.Contains("attribution")).ToList();
            var where = $"seed {seed}, run {runs}: {doc.File} {how}";
            if (error is null)
            {
                // A start that succeeds must also have reported nothing, or a problem was noticed
                // and then passed over.
                Assert.True(lines.Count == 0, $"{where}: reported but not stopped:\n{string.Join("\n", lines)}");
                // In a do-while loop this goes to the condition, so the limits are still tested.
                continue;
            }
            rejected++;
            var content = error as ContentException;
            Assert.True(content != null, $"{where}: {error}");
            Assert.True(content!.Message.Contains(doc.Key, StringComparison.Ordinal) || content.Message.Contains(doc.File, StringComparison.Ordinal),
                $"{where}: the message does not name the file: {content.Message}");
            Assert.True(lines.Count <= 1 && !content.Message.Contains('\n'), $"{where}: more than one line:\n{content.Message}\n{string.Join("\n", lines)}");
        } while (DateTime.UtcNow < end && runs < maxRuns);
        output.WriteLine($"{runs} runs, {rejected} rejected, seed {seed}");
    }

    /// <summary>One of: truncation, a flipped byte, a value of another kind, an extreme or non-finite number.</summary>
    private static (string Text, string How) Damage(string text, Random random)
    {
        // Values 2 and 3 both reach the default, so about half of the runs replace a JSON value
        // and a quarter each cut the text or flip a bit.
        switch (random.Next(4))
        {
            case 0:
            {
                // The position is below the length, so at least one character is lost; 0 leaves an
                // empty file.
                int at = random.Next(text.Length);
                return (text[..at], $"cut at {at}");
            }
            case 1:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                int at = random.Next(bytes.Length);
                // Changes exactly one bit: bit 0 turns '0' (0x30) into '1'. Flipping the top bit
                // of an ASCII byte makes invalid UTF-8, which the decoding below turns into a
                // replacement character.
                bytes[at] ^= (byte)(1 << random.Next(8));
                return (Encoding.UTF8.GetString(bytes), $"bit flipped at {at}");
            }
            default:
            {
                var root = JsonNode.Parse(text)!;
                // Picks among plain values, leaving out a root because it has no parent to be
                // replaced in. One time in three the next line widens the choice to whole objects
                // and arrays.
                var values = ShippedCopy.All(root).Where(n => n.Parent != null && (n is JsonValue) == true).ToList();
                if (random.Next(3) == 0) values = ShippedCopy.All(root).Where(n => n.Parent != null).ToList();
                var target = values[random.Next(values.Count)];
                bool number = target is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number;
                // Two numbers in three get an extreme; the rest, and everything that is not a
                // number, get a value from the mixed list.
                string replacement = number && random.Next(3) > 0
                    ? Extremes[random.Next(Extremes.Length)]
                    : new[] { "\"x\"", "null", "true", "[]", "{}", "[1, 2]", "{\"ref\": 99999}", "{\"asset\": \"Nowhere/Nothing\"}", "-7" }[random.Next(9)];
                // Read before the replacement, which detaches the node and with it loses its path.
                var path = target.GetPath();
                Replace(target, JsonNode.Parse(replacement));
                return (root.ToJsonString(), $"{path} := {replacement}");
            }
        }
    }

    /// <summary>
    /// Puts a value in the target's place in its object or array. The new value may be null,
    /// because parsing the text null gives a null reference, and it is then stored as JSON null.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = with;
                break;
        }
    }
}
