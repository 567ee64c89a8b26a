using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>
/// Whether a person can master the steering: the person model plays each level over ten seeds, and a
/// player reacting in 200 ms wins nearly every early run without many hits, a slower one most of them,
/// and the quick one most of the hardest levels.
/// </summary>
public sealed class PersonModelTests
{
    private static readonly Regex Row = new(@"^ +\d+ +(won|lost) +[\d.]+ +[\d.]+ +\d+ +(\d+) ", RegexOptions.Multiline);
    private const int Seeds = 10;

    public static TheoryData<string, int[], int, double> Cases => new()
    {
        // pilot, levels, fewest wins of ten for each level, most hits a run on average
        { "person", [1, 2, 3], 9, 2.0 },
        { "slow-person", [1, 2, 3], 7, double.PositiveInfinity },
        // the last three of the twelve
        { "person", [10, 11, 12], 6, double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePersonModelWinsTheLevels(string pilot, int[] levels, int minWins, double maxHits)
    {
        var runs = levels.SelectMany(level => Enumerable.Range(1, Seeds).Select(seed => (level, seed))).ToArray();
        var results = new ConcurrentDictionary<(int Level, int Seed), (bool Won, int Hits)>();
        // each run is a process of its own, about a second of work
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            var r = GameProcess.Run(["--headless", "--level", run.level.ToString(), "--levels", "1",
                "--pilot", pilot, "--seed", run.seed.ToString()], timeoutMs: 120_000);
            var m = Row.Match(r.Stdout);
            Assert.True(m.Success, r.ToString());
            results[(run.level, run.seed)] = (m.Groups[1].Value == "won", int.Parse(m.Groups[2].Value));
        });

        var report = string.Join("; ", levels.Select(l =>
        {
            var of = results.Where(kv => kv.Key.Level == l).Select(kv => kv.Value).ToArray();
            return $"level {l}: won {of.Count(x => x.Won)} of {Seeds}, hits {of.Average(x => x.Hits):0.0} a run";
        }));
        foreach (var level in levels)
        {
            var of = results.Where(kv => kv.Key.Level == level).Select(kv => kv.Value).ToArray();
            Assert.True(of.Count(x => x.Won) >= minWins, $"{pilot}: {report}");
            Assert.True(of.Average(x => x.Hits) <= maxHits, $"{pilot}: {report}");
        }
    }
}
