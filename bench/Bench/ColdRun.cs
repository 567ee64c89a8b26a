using System.Diagnostics;
using Game;
using Game.Gameplay;
using Jelly;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Bench;

/// <summary>
/// `Bench cold-run [game seconds]`: the game headless from this cold process, as the program runs
/// it: start-up scene, "Game", start pressed, then play (a lost or won run is retried) until the
/// given game time has passed. Prints start-up to the first frame and game time over real time
/// for the whole run and its last half (the code fully warm).
/// </summary>
internal static class ColdRun
{
    public static int Run(string[] args)
    {
        var process = Stopwatch.StartNew();
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 45;
        using var run = new HeadlessGame("cold", new ScriptedInput(), process);
        var host = run.Host;
        var firstFrame = run.FirstFrame;
        if (!run.Started) return Fail("the game scene did not start");
        var gameScene = run.GameScene;

        var clock = Stopwatch.StartNew();
        double begin = host.Clock.RealTime, half = 0, halfGame = 0;
        int runs = 0, seen = 0;
        float furthest = 0;
        while (host.Clock.RealTime - begin < seconds)
        {
            if (seen != run.GameStarts)
            {
                // a fresh "Game" (after a finished run): press start again
                seen = run.GameStarts;
                runs++;
                host.Scenes.Active!.Container!.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
            }
            var c = host.Scenes.Active!.Container!;
            if (c.Resolve<GameplayStateObserver>().Value == GameplayState.Finish && c.Resolve<GameStateObserver>().Value == GameState.Continue)
                c.Resolve<GameLoader>().ReloadGame();
            host.RunFrame();
            if (host.Scenes.Active?.Find<JellyViewObject>() is { } jelly) furthest = MathF.Max(furthest, jelly.Position.Z);
            if (half == 0 && host.Clock.RealTime - begin >= seconds / 2) { half = clock.Elapsed.TotalSeconds; halfGame = host.Clock.RealTime; }
        }
        double wall = clock.Elapsed.TotalSeconds, game = host.Clock.RealTime - begin;
        Console.WriteLine(FormattableString.Invariant($"start-up to first frame {firstFrame * 1000:0} ms, to the game scene {gameScene * 1000:0} ms (process wall clock)"));
        Console.WriteLine(FormattableString.Invariant($"played {game:0.0} s of game time in {wall:0.00} s: {game / wall:0}x real time; last half {(host.Clock.RealTime - halfGame) / (wall - half):0}x; {runs} run(s), furthest z {furthest:0}"));
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("cold run failed: " + why);
        return 1;
    }
}
