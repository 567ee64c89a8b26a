using Game;
using Game.Gameplay;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// Runs the game without a window on a virtual clock: the start-up scene loads "Game", the script
/// presses start, lets the run go for a while, restarts it like the in-game restart button, and
/// reports every scene and state change on standard output.
/// </summary>
internal static class HeadlessCycle
{
    public static int Run(LaunchOptions options)
    {
        ErrorReporter.FailFast = true;
        var content = GameSetup.OpenContent(options.ContentDir);
        var input = new ScriptedInput();
        using var host = new EngineHost(content, new VirtualTimeSource(1.0 / 60.0), new InputPlatform(input));
        host.SetService(GameSetup.OpenStore(options.DataDir));

        int gameStarts = 0;
        host.Scenes.Started += scene =>
        {
            Console.WriteLine($"scene {scene.Name}");
            if (scene.Name != GameLoader.GameScene) return;
            gameStarts++;
            var c = scene.Container!;
            var gameStates = c.Resolve<GameStateObserver>();
            var gameplayStates = c.Resolve<GameplayStateObserver>();
            Console.WriteLine($"state GameState.{gameStates.Value} GameplayState.{gameplayStates.Value}");
            gameStates.Subscribe(s => Console.WriteLine($"state GameState.{s}"));
            gameplayStates.Subscribe(s => Console.WriteLine($"state GameplayState.{s}"));
        };

        host.Scenes.Load(GameSetup.StartupScene);
        if (!host.RunUntil(() => gameStarts == 1, 60 * 30))
            return Fail("the game scene did not start within 30 seconds");

        host.RunFor(1.0);
        var container = host.Scenes.Active!.Container!;
        // the main menu's start button publishes this
        container.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        host.RunFor(3.0);
        // the in-game restart button
        container.Resolve<GameLoader>().ReloadGame();
        if (!host.RunUntil(() => gameStarts == 2, 60 * 5))
            return Fail("the game scene did not restart");
        host.RunFor(0.5);
        Console.WriteLine($"done after {host.Clock.FrameCount} frames, {host.Clock.RealTime:0.0} s of game time");
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("headless run failed: " + why);
        return 1;
    }
}
