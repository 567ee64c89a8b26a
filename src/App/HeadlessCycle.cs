using System.Globalization;
using Autoplay;
using Progress;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>
/// Runs the game without a window on a virtual clock: the start-up scene loads "Game", the script
/// presses start and steers a real run with a finger through the touch input. One run prints every
/// scene and state change and one result line; a catalogue run (<c>--levels</c>) plays level after
/// level from a fresh save through the real buttons, reloads and saves, one line each, then a table.
/// </summary>
internal static class HeadlessCycle
{
    public static int Run(LaunchOptions options)
    {
        ErrorReporter.FailFast = true;
        // the same run every time: the only chance in play is the throw of the jelly blobs
        GlobalRandom.Seed(1);
        var content = GameSetup.OpenContent(options.ContentDir);
        // a catalogue run starts from nothing and leaves the player's saves alone
        string? fresh = options.Run.Levels is not null ? Directory.CreateTempSubdirectory("wobblepath-levels-").FullName : null;
        try
        {
            var store = GameSetup.OpenStore(fresh ?? options.DataDir);
            if (options.Run.StartLevel is { } level) GameSetup.StartAt(store, content, level);
            GameSetup.WarmFirstLevel(content, store);
            var input = new ScriptedInput();
            using var host = GameStart.NewHost(content, InputRecording.Time(new VirtualTimeSource(1.0 / options.Run.Hz)), new InputPlatform(InputRecording.Input(input)), store);
            // nothing to hear: the silent backend keeps a log of what was played, summed up at the end
            var sounds = new SilentAudio(host.Clock);
            using var audio = GameSetup.OpenAudio(host, sounds, options.Mute);
            return options.Run.Levels is { } count
                ? PlayCatalogue(host, input, store, Math.Min(count, GameSetup.CatalogueSize(content)), options.Run)
                : PlayOne(host, input, options.Run, sounds);
        }
        finally
        {
            if (fresh != null) try { Directory.Delete(fresh, recursive: true); } catch (IOException) { }
        }
    }

    private static int PlayOne(EngineHost host, ScriptedInput input, RunChoices run, SilentAudio sounds)
    {
        // scene and state changes, and the result line
        var report = new RunReport(host, states: true);
        GameStart.LoadStartup(host);
        var script = new RunScript(host, report, input, new RunScript.Options(scene => Driver(scene, input, run), LingerSeconds: 0.5));
        if (!script.RunToEnd()) return Fail(script.Failure!);
        Console.WriteLine(SoundsLine(sounds));
        Console.WriteLine($"done after {host.Clock.FrameCount} frames, {host.Clock.RealTime:0.0} s of game time");
        return 0;
    }

    private static int PlayCatalogue(EngineHost host, ScriptedInput input, KeyValueStore store, int count, RunChoices run)
    {
        int size = GameSetup.CatalogueSize(host.Content);
        var report = new RunReport(host, states: false, results: false);
        GameStart.LoadStartup(host);
        var results = new List<LevelResult>();
        for (int i = 0; i < count; i++)
        {
            int position = 0;
            var script = new RunScript(host, report, input, new RunScript.Options(scene =>
            {
                // the position the game chose, as it chose it
                position = GameSetup.PositionAfter(store.GetInt(PlayerSaves.LastLevelKey, -1), size);
                return Driver(scene, input, run);
            }, GameStart: i + 1));
            if (!script.RunToEnd())
                return Fail(report.GameStarts <= i ? $"{script.Failure} for the {i + 1}. level" : $"level {position + 1}: {script.Failure}");
            var result = script.Result!;
            results.Add(result with { Position = position + 1 });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {position + 1} ({i + 1}/{count}): {(result.Won ? "won" : "LOST")} in {result.Time:0.0} s, size {result.Size:0.00}, items {result.Items}, hits {result.Hits}"));
            if (i + 1 == count) break;
            // a lost level is offered again; the catalogue run goes on to the next one as if it were won
            if (!result.Won) store.SetInt(PlayerSaves.LastLevelKey, position);
            if (!RunScript.Tap(host, input, host.Scenes.Active!, result.Won ? "NextButton" : "RetryButton"))
                return Fail($"level {position + 1}: the {(result.Won ? "next" : "retry")} button is not there to press");
        }
        Console.WriteLine(Table(results));
        int lost = results.Count(r => !r.Won);
        Console.WriteLine(lost == 0 ? (results.Count == 1 ? "the level won" : $"all {results.Count} levels won") : $"{lost} of {results.Count} level{(results.Count == 1 ? "" : "s")} lost");
        return lost == 0 ? 0 : 1;
    }

    internal static string Table(IReadOnlyList<LevelResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder("level  result   time   size  items  hits  stretch\n");
        foreach (var r in results)
            b.Append(string.Format(inv, "{0,5}  {1,-6} {2,6:0.0} {3,6:0.00} {4,6} {5,5} {6,8:0.00}\n", r.Position, r.Won ? "won" : "lost", r.Time, r.Size, r.Items, r.Hits, r.Stretch));
        return b.ToString().TrimEnd('\n');
    }

    private static IRunDriver Driver(Scene scene, ScriptedInput input, RunChoices run) =>
        run.Pilot == PilotKind.Auto ? RunScript.Autopilot(scene, input)
        : RunScript.Person(scene, input, run.Pilot == PilotKind.SlowPerson ? PersonPilot.SlowReaction : PersonPilot.Reaction, run.Seed);

    /// <summary>"sounds: Sounds/Click 1, Sounds/Pickup 12, …" in the order first heard; "sounds: none" when muted.</summary>
    internal static string SoundsLine(SilentAudio sounds)
    {
        var counts = sounds.Log.Where(e => e.Kind == AudioEventKind.Sound).GroupBy(e => e.Clip).Select(g => $"{g.Key} {g.Count()}").ToList();
        return "sounds: " + (counts.Count == 0 ? "none" : string.Join(", ", counts));
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("headless run failed: " + why);
        return 1;
    }
}
