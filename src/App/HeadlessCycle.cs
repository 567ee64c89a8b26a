using System.Globalization;
using System.Numerics;
using Autoplay;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Obstacles;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Wobblepath.App;

/// <summary>
/// Runs the game without a window on a virtual clock: the start-up scene loads "Game", the script
/// presses start and steers one real run with a finger through the touch input, and prints every
/// scene and state change and one result line when the run finishes.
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
        var input = new ScriptedInput();
        using var host = new EngineHost(content, InputRecording.Time(new VirtualTimeSource(1.0 / 60.0)), new InputPlatform(InputRecording.Input(input)));
        host.SetService(GameSetup.OpenStore(options.DataDir));
        // scene and state changes, and the result line
        var report = new RunReport(host, states: true);

        host.Scenes.Load(GameSetup.StartupScene);
        if (!host.RunUntil(() => report.GameStarts == 1, 60 * 30))
            return Fail("the game scene did not start within 30 seconds");
        host.RunFor(1.0);

        var scene = host.Scenes.Active!;
        var container = scene.Container!;
        var jelly = container.Resolve<JellyViewObject>();
        var gameStates = container.Resolve<GameStateObserver>();
        var gameplayStates = container.Resolve<GameplayStateObserver>();
        var pilot = new Autopilot(input, scene, jelly, container.Resolve<JellyMovementSettings>());

        var onGround = container.Resolve<JellyOnTheGroundObserver>();
        var shown = container.Resolve<LevelProgressObserver>();
        var levelInfo = container.Resolve<Levels.Level.Data.LevelInfoContainer>();
        // WOBBLEPATH_TRACE=N prints the jelly every N frames (any other value: every frame) and every hit
        var trace = Environment.GetEnvironmentVariable("WOBBLEPATH_TRACE");
        int traceEvery = trace == null ? 0 : int.TryParse(trace, out var n) && n > 0 ? n : 1;

        if (traceEvery > 0)
            container.Resolve<DamageObserver>().Subscribe(at => Console.WriteLine($"hit at {at}, jelly at {jelly.Position}"));

        if (!PressStart(host, input, scene, gameStates)) return Fail("the start button did not start the run");
        double startedAt = host.Clock.GameTime;

        while (!report.Finished && host.Clock.GameTime - startedAt < MaxRunSeconds)
        {
            if (gameplayStates.Value == GameplayState.InGame) pilot.Steer(); else input.Idle();
            host.RunFrame();
            if (traceEvery > 0 && host.Clock.FrameCount % traceEvery == 0)
                Console.WriteLine($"t {host.Clock.GameTime - startedAt:0.00} pos {jelly.Position} vel {jelly.Velocity} size {jelly.Size:0.00} ground {onGround.Value} shown {shown.Value:0.000} state {gameplayStates.Value} {gameStates.Value} len {levelInfo.Info.Length}");
        }
        pilot.Lift();
        if (!report.Finished)
            return Fail(string.Create(CultureInfo.InvariantCulture,
                $"the run did not finish within {MaxRunSeconds} seconds: the jelly is at {jelly.Position}, {(onGround.Value ? "on" : "off")} the ground, {shown.Value:P0} along level {container.Resolve<Progress.PlayerProgress>().CurrLevel} ({levelInfo.Info.Length:0.#} long)"));

        if (!host.RunUntil(() => gameStates.Value == GameState.Continue, 60 * 30))
            return Fail("the results did not end");
        host.RunFor(0.5);
        Console.WriteLine($"done after {host.Clock.FrameCount} frames, {host.Clock.RealTime:0.0} s of game time");
        return 0;
    }

    // Taps the main menu's start button where it is drawn, as a player would.
    private static bool PressStart(EngineHost host, ScriptedInput input, Scene scene, GameStateObserver gameStates)
    {
        var button = scene.FindObject("StartButton")?.Find<UiLayout>();
        if (button?.Canvas is not { } canvas) return false;
        input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * canvas.Scale);
        host.RunFrames(2);
        return gameStates.Value == GameState.Gameplay;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("headless run failed: " + why);
        return 1;
    }
}
