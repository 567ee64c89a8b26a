using System.Diagnostics;
using Wobblepath.Engine.Storage;

namespace App.Tests;

/// <summary>The game killed at a moment of its own choosing never loses a win or half of one.</summary>
public sealed class KillTests
{
    private const string Fill = "CollectionItemProgressKey-Bear";

    /// <summary>
    /// Plays a headless run in <paramref name="dataDir"/> and kills it <paramref name="afterFinishMs"/> after it
    /// says Finish (or, when null, at once: a run that never gets that far). Returns whether Finish was seen.
    /// </summary>
    internal static async Task<bool> PlayAndKill(string dataDir, int? afterFinishMs)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["WOBBLEPATH_BUILD_SETTINGS"] = Path.Combine(dataDir, "none.json");
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        bool finished = false;
        try
        {
            while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                if (line != "state GameplayState.Finish") continue;
                finished = true;
                if (afterFinishMs is { } ms && ms > 0) await Task.Delay(ms);
                break;
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            await p.WaitForExitAsync();
        }
        return finished;
    }

    /// <summary>
    /// Kills at random moments and within 50 ms after Finish, one data folder per chain of runs: after each kill
    /// the store reads cleanly and holds either what it held before the run or that plus one whole win.
    /// WOBBLEPATH_KILLS sets the number of kills (default 16; the robustness check ran 200).
    /// </summary>
    [Fact]
    public async Task KillsAtAnyMomentLeaveEveryWinWholeOrNotBegun()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("WOBBLEPATH_KILLS"), out var k) && k > 0 ? k : 16;
        const int Chains = 8;
        var chains = Enumerable.Range(0, Chains).Select(async chain =>
        {
            var random = new Random(7919 * (chain + 1));
            var dir = Directory.CreateTempSubdirectory("wobble-kills-").FullName;
            int wins = 0;
            try
            {
                for (int i = chain; i < kills; i += Chains)
                {
                    var before = Snapshot(dir);
                    bool afterFinish = i % 2 == 0;
                    if (afterFinish) Assert.True(await PlayAndKill(dir, random.Next(0, 50)), "the run never finished");
                    else await KillAt(dir, random.Next(0, 1500));
                    var after = Snapshot(dir);
                    if (after == before) continue;
                    // one whole win: the position moves on, the number goes up by one and the fill changes
                    Assert.Equal(((before.Last + 1) % CatalogueLength, before.Level + 1), (after.Last, after.Level));
                    Assert.NotEqual(before.Fill, after.Fill);
                    wins++;
                }
                return wins;
            }
            finally { Directory.Delete(dir, recursive: true); }
        });
        Assert.True((await Task.WhenAll(chains)).Sum() > 0, "no run got as far as a win");
    }

    // the position wraps at the shipped catalogue's length
    private static readonly int CatalogueLength = System.Text.Json.JsonDocument.Parse(File.ReadAllText(
            Path.Combine(GameProcess.RepoRoot, "content", "Resources", "Settings", "LevelsContainer.json")))
        .RootElement.GetProperty("data").GetProperty("levels").GetArrayLength();

    private static (int Last, int Level, float Fill) Snapshot(string dir)
    {
        var store = new KeyValueStore(dir, w => Assert.Fail($"after a kill: {w}"));
        return (store.GetInt("LastLevelKey", -1), store.GetInt("IncrementedLevelKey", 1), store.GetFloat(Fill, 0f));
    }

    private static async Task KillAt(string dataDir, int ms)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.Dll, "--headless", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment["WOBBLEPATH_BUILD_SETTINGS"] = Path.Combine(dataDir, "none.json");
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        await Task.Delay(ms);
        if (!p.HasExited) p.Kill();
        await p.WaitForExitAsync();
    }

    [Fact]
    public async Task AKillRightAfterFinishKeepsTheWinAndItsFill()
    {
        var runs = Enumerable.Range(0, 6).Select(async i =>
        {
            var dir = Directory.CreateTempSubdirectory("wobble-kill-").FullName;
            try
            {
                // a win already stored, so the fill and the level count both move
                var before = new KeyValueStore(dir);
                before.SetInt("LastLevelKey", 2);
                before.SetInt("IncrementedLevelKey", 4);
                before.SetFloat(Fill, 0.125f);

                Assert.True(await PlayAndKill(dir, afterFinishMs: i * 10), "the run never finished");

                var store = new KeyValueStore(dir, w => Assert.Fail(w));
                if (store.GetInt("IncrementedLevelKey") == 4) return "lost"; // the run was lost: nothing moves
                Assert.Equal((3, 5), (store.GetInt("LastLevelKey"), store.GetInt("IncrementedLevelKey")));
                Assert.True(store.GetFloat(Fill) > 0.125f, $"the fill stayed at {store.GetFloat(Fill)}");
                return "won";
            }
            finally { Directory.Delete(dir, recursive: true); }
        });
        var outcomes = await Task.WhenAll(runs);
        Assert.Contains("won", outcomes); // the autopilot wins the first level; a kill never unwound one
    }
}
