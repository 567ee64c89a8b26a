using System.Globalization;
using System.Numerics;
using Autoplay;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Obstacles;
using Progress;
using Progress.Level;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Wobblepath.App;

/// <summary>What steers one headless run: asked before every frame of it, told once when it ends.</summary>
internal interface IRunDriver
{
    /// <param name="steering">the run is in play (<see cref="GameplayState.InGame"/>): input steers the jelly</param>
    void BeforeFrame(bool steering);
    void End();
}

/// <summary>How one level went.</summary>
internal sealed record LevelResult(int Position, int Number, bool Won, double Time, float Size, int Items, int Hits, float Stretch);

/// <summary>
/// Runs the game without a window on a virtual clock: the start-up scene loads "Game", the script
/// presses start and steers a real run with a finger through the touch input. One run prints every
/// scene and state change and one result line; a catalogue run (<c>--levels</c>) plays level after
/// level from a fresh save through the real buttons, reloads and saves, one line each, then a table.
/// </summary>
internal static class HeadlessCycle
{
    private const double MaxRunSeconds = 180;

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
        if (!host.RunUntil(() => report.GameStarts == 1, run.Hz * 30))
            return Fail("the game scene did not start within 30 seconds");
        host.RunFor(1.0);

        var result = PlayLevel(host, input, scene => Driver(scene, input, run), out string? failure);
        if (result == null) return Fail(failure!);
        host.RunFor(0.5);
        Console.WriteLine(SoundsLine(sounds));
        Console.WriteLine($"done after {host.Clock.FrameCount} frames, {host.Clock.RealTime:0.0} s of game time");
        return 0;
    }

    private static int PlayCatalogue(EngineHost host, ScriptedInput input, KeyValueStore store, int count, RunChoices run)
    {
        int size = GameSetup.CatalogueSize(host.Content);
        int gameStarts = 0;
        host.Scenes.Started += scene => { if (scene.Name == GameLoader.GameScene) gameStarts++; };
        GameStart.LoadStartup(host);
        var results = new List<LevelResult>();
        for (int i = 0; i < count; i++)
        {
            if (!host.RunUntil(() => gameStarts == i + 1, run.Hz * 30))
                return Fail($"the game scene did not start within 30 seconds for the {i + 1}. level");
            host.RunFor(1.0);
            // the position the game chose, as it chose it
            int position = (int)((((long)store.GetInt(PlayerSaves.LastLevelKey, -1) + 1) % size + size) % size);
            var result = PlayLevel(host, input, scene => Driver(scene, input, run), out string? failure);
            if (result == null) return Fail($"level {position + 1}: {failure}");
            results.Add(result with { Position = position + 1 });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {position + 1} ({i + 1}/{count}): {(result.Won ? "won" : "LOST")} in {result.Time:0.0} s, size {result.Size:0.00}, items {result.Items}, hits {result.Hits}"));
            if (i + 1 == count) break;
            // a lost level is offered again; the catalogue run goes on to the next one as if it were won
            if (!result.Won) store.SetInt(PlayerSaves.LastLevelKey, position);
            if (!Tap(host, input, host.Scenes.Active!, result.Won ? "NextButton" : "RetryButton"))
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

    private static IRunDriver Driver(Scene scene, ScriptedInput input, RunChoices run)
    {
        var c = scene.Container!;
        var jelly = c.Resolve<JellyViewObject>();
        var settings = c.Resolve<JellyMovementSettings>();
        return run.Pilot == PilotKind.Auto
            ? new PilotDriver(new Autopilot(input, scene, jelly, settings), input)
            : new PersonDriver(new PersonPilot(input, scene, jelly, settings,
                run.Pilot == PilotKind.SlowPerson ? PersonPilot.SlowReaction : PersonPilot.Reaction, run.Seed), input);
    }

    private sealed class PilotDriver(Autopilot pilot, ScriptedInput input) : IRunDriver
    {
        public void BeforeFrame(bool steering) { if (steering) pilot.Steer(); else input.Idle(); }
        public void End() => pilot.Lift();
    }

    private sealed class PersonDriver(PersonPilot person, ScriptedInput input) : IRunDriver
    {
        public void BeforeFrame(bool steering) { if (steering) person.Steer(); else input.Idle(); }
        public void End() => person.Lift();
    }

    /// <summary>
    /// Plays the level the game scene shows behind its menu: presses start, lets the driver steer until
    /// the run finishes, and waits for the results to end. Null (and why) when the run gets stuck.
    /// </summary>
    public static LevelResult? PlayLevel(EngineHost host, ScriptedInput input, Func<Scene, IRunDriver> makeDriver, out string? failure)
    {
        failure = null;
        var scene = host.Scenes.Active!;
        var container = scene.Container!;
        var jelly = container.Resolve<JellyViewObject>();
        var gameStates = container.Resolve<GameStateObserver>();
        var gameplayStates = container.Resolve<GameplayStateObserver>();
        var won = container.Resolve<LevelProgressContainer>();
        var onGround = container.Resolve<JellyOnTheGroundObserver>();
        var shown = container.Resolve<LevelProgressObserver>();
        var levelInfo = container.Resolve<Levels.Level.Data.LevelInfoContainer>();
        var progress = container.Resolve<PlayerProgress>();
        var driver = makeDriver(scene);
        // WOBBLEPATH_TRACE=N prints the jelly every N frames (any other value: every frame) and every hit
        var trace = Environment.GetEnvironmentVariable("WOBBLEPATH_TRACE");
        int traceEvery = trace == null ? 0 : int.TryParse(trace, out var n) && n > 0 ? n : 1;
        var stretch = new RigStretch(jelly);

        int items = 0, hits = 0;
        bool finished = false;
        double startedAt, finishedAt = 0;
        float finalSize = 0;
        var collected = new HashSet<object>(ReferenceEqualityComparer.Instance);
        container.Resolve<JellyCollectingObserver>().onCollectedItem += item =>
        {
            if (gameStates.Value == GameState.Gameplay && !finished && collected.Add(item)) items++;
        };
        container.Resolve<DamageObserver>().Subscribe(at =>
        {
            hits++;
            stretch.Hit(host.Clock.GameTime);
            if (traceEvery > 0) Console.WriteLine($"hit at {at}, jelly at {jelly.Position}");
        });
        gameplayStates.Subscribe(s =>
        {
            if (s != GameplayState.Finish || finished) return;
            finished = true;
            finishedAt = host.Clock.GameTime;
            finalSize = jelly.Size;
        });

        if (!Tap(host, input, scene, "StartButton") || gameStates.Value != GameState.Gameplay)
        {
            failure = "the start button did not start the run";
            return null;
        }
        startedAt = host.Clock.GameTime;

        while (!finished && host.Clock.GameTime - startedAt < MaxRunSeconds)
        {
            driver.BeforeFrame(gameplayStates.Value == GameplayState.InGame);
            host.RunFrame();
            stretch.Frame(host.Clock.GameTime);
            if (traceEvery > 0 && host.Clock.FrameCount % traceEvery == 0)
                Console.WriteLine($"t {host.Clock.GameTime - startedAt:0.00} pos {jelly.Position} vel {jelly.Velocity} size {jelly.Size:0.00} ground {onGround.Value} shown {shown.Value:0.000} state {gameplayStates.Value} {gameStates.Value} len {levelInfo.Info.Length}");
        }
        driver.End();
        if (!finished)
        {
            failure = string.Create(CultureInfo.InvariantCulture,
                $"the run did not finish within {MaxRunSeconds} seconds: the jelly is at {jelly.Position}, {(onGround.Value ? "on" : "off")} the ground, {shown.Value:P0} along level {progress.CurrLevel} ({levelInfo.Info.Length:0.#} long)");
            return null;
        }
        var result = new LevelResult(0, progress.IncrementedLevelIndex, won.Won, finishedAt - startedAt, finalSize, items, hits, stretch.Worst);
        if (!host.RunUntil(() => gameStates.Value == GameState.Continue, (int)(30 / host.Clock.FrameDelta)))
        {
            failure = "the results did not end";
            return null;
        }
        return result;
    }

    // Taps a button where it is drawn, as a player would.
    private static bool Tap(EngineHost host, ScriptedInput input, Scene scene, string name)
    {
        // the results' buttons show a moment after the results end
        for (int i = 0; i < 120; i++)
        {
            if (scene.FindObject(name) is { ActiveInTree: true } o && o.Find<UiLayout>() is { Canvas: { } canvas } button)
            {
                input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * canvas.Scale);
                host.RunFrames(2);
                return true;
            }
            input.Idle();
            host.RunFrame();
        }
        return false;
    }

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
