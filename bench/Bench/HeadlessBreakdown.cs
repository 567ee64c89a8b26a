using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Autoplay;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Bench;

/// <summary>
/// `Bench headless-breakdown`: the program's headless run (seeded, start tapped, the autopilot
/// steering one run of level 1 to its results) with a stopwatch on each stage, so a slow whole
/// run can be pinned on start-up, loading, the frames themselves or the autopilot's look-ahead.
/// `--no-steer` leaves the finger off, to tell the input's share from the game's. The run's
/// allocations are counted per frame and split by what the frame held: steady frames (no event, no
/// spawn, no new contact) should allocate nothing. `--runs N` plays the whole thing N times in one
/// process (a fresh host each time, the code already warm): the last run's frames are the warm run
/// frame cost. Each run prints a fingerprint of the jelly's path, so two builds that should play
/// the same run can be compared.
/// </summary>
internal static class HeadlessBreakdown
{
    public static int Run(string[] args)
    {
        bool steer = !args.Contains("--no-steer");
        int runs = 1;
        int at = Array.IndexOf(args, "--runs");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], out runs) || runs < 1))
        {
            Console.Error.WriteLine("--runs needs a whole number of at least 1");
            return 2;
        }
        var process = Stopwatch.StartNew();
        for (int i = 1; i <= runs; i++)
        {
            if (runs > 1) Console.WriteLine($"-- run {i} of {runs}");
            int code = RunOnce(steer, process, i == 1);
            if (code != 0) return code;
        }
        return 0;
    }

    private static int RunOnce(bool steer, Stopwatch process, bool cold)
    {
        if (!cold) process.Restart();
        double sinceStart = cold ? (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds : 0;
        GlobalRandom.Seed(1);
        var input = new ScriptedInput();
        using var game = new HeadlessGame("breakdown", input, process);
        var host = game.Host;
        var firstFrame = game.FirstFrame;
        if (!game.Started) return Fail("the game scene did not start");
        var gameScene = game.GameScene;
        host.RunFor(1.0);
        var menuSecond = process.Elapsed.TotalSeconds;

        var scene = host.Scenes.Active!;
        var c = scene.Container!;
        var jelly = c.Resolve<JellyViewObject>();
        var gameStates = c.Resolve<GameStateObserver>();
        var gameplayStates = c.Resolve<GameplayStateObserver>();
        var pilot = new Autopilot(input, scene, jelly, c.Resolve<JellyMovementSettings>());
        var button = scene.FindObject("StartButton")?.Find<UiLayout>();
        if (button?.Canvas is not { } canvas) return Fail("no start button");
        input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * canvas.Scale);
        host.RunFrames(2);
        if (gameStates.Value != GameState.Gameplay) return Fail("the start button did not start the run");

        // the run: frames and the autopilot timed apart, per 5 s of game time
        var steering = new Stopwatch();
        var frame = new Stopwatch();
        double runStartGame = host.Clock.GameTime;
        var runWall = Stopwatch.StartNew();
        var slices = new List<(double game, double frameMs, double steerMs, int frames)>();
        double sliceFrame = 0, sliceSteer = 0, sliceStartGame = 0;
        int sliceFrames = 0, runFrames = 0, allocatingFrames = 0;
        long runAllocated = 0;
        var world = PhysicsModule.Of(scene).World;
        var kinds = new (int frames, int allocating, long bytes)[3];
        var steadyAllocating = new List<(int frame, long bytes)>();
        ulong path = 14695981039346656037UL;
        while (gameplayStates.Value != GameplayState.Finish && host.Clock.GameTime - runStartGame < 180)
        {
            double t0 = steering.Elapsed.TotalMilliseconds, f0 = frame.Elapsed.TotalMilliseconds;
            steering.Start();
            if (steer && gameplayStates.Value == GameplayState.InGame) pilot.Steer(); else input.Idle();
            steering.Stop();
            long contacts0 = world.ContactsBegun, events0 = world.EventsRaised, objects0 = scene.ObjectsMade + scene.ObjectsDestroyed;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            frame.Start();
            host.RunFrame();
            frame.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            path = Fold(path, jelly.Position);
            runAllocated += a;
            if (a > 0) allocatingFrames++;
            runFrames++;
            // what happened in the frame, most telling first: an object made or removed (an effect, an
            // item taken, a piece knocked off); else a physics event (a trigger, or a contact that began:
            // a bone meeting the next piece of track); else nothing, a steady frame
            int kind = scene.ObjectsMade + scene.ObjectsDestroyed != objects0 ? 2
                : world.EventsRaised != events0 || world.ContactsBegun != contacts0 ? 1 : 0;
            if (kind == 0 && a > 0) steadyAllocating.Add((runFrames, a));
            kinds[kind].frames++;
            kinds[kind].bytes += a;
            if (a > 0) kinds[kind].allocating++;
            sliceSteer += steering.Elapsed.TotalMilliseconds - t0;
            sliceFrame += frame.Elapsed.TotalMilliseconds - f0;
            sliceFrames++;
            double g = host.Clock.GameTime - runStartGame;
            if (g - sliceStartGame >= 5)
            {
                slices.Add((g, sliceFrame, sliceSteer, sliceFrames));
                sliceStartGame = g; sliceFrame = sliceSteer = 0; sliceFrames = 0;
            }
        }
        if (sliceFrames > 0) slices.Add((host.Clock.GameTime - runStartGame, sliceFrame, sliceSteer, sliceFrames));
        pilot.Lift();
        double runGame = host.Clock.GameTime - runStartGame, run = runWall.Elapsed.TotalSeconds;
        var results = Stopwatch.StartNew();
        if (!host.RunUntil(() => gameStates.Value == GameState.Continue, 60 * 30)) return Fail("the results did not end");
        host.RunFor(0.5);
        double resultsWall = results.Elapsed.TotalSeconds;
        double total = process.Elapsed.TotalSeconds;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"runtime start to Main {sinceStart * 1000:0} ms"));
        Console.WriteLine(string.Create(inv, $"first frame {firstFrame * 1000:0} ms, game scene {gameScene * 1000:0} ms, after the 1 s menu wait {menuSecond * 1000:0} ms (from Main)"));
        Console.WriteLine(string.Create(inv, $"run: {runGame:0.0} s of game time in {run:0.000} s ({runGame / run:0}x): frames {frame.Elapsed.TotalSeconds:0.000} s ({frame.Elapsed.TotalMilliseconds / runFrames:0.000} ms a frame), autopilot {steering.Elapsed.TotalSeconds:0.000} s"));
        Console.WriteLine(string.Create(inv, $"jelly path {path:x16} over {runFrames} frames, ended at {jelly.Position.X:0.000} {jelly.Position.Y:0.000} {jelly.Position.Z:0.000}, size {jelly.Size:0.00}"));
        Console.WriteLine(string.Create(inv, $"run frames allocated {runAllocated} B in all; {allocatingFrames} of {runFrames} frames allocated"));
        string[] kindNames = ["steady frames", "frames with a physics event only", "frames where an object was made or removed"];
        for (int k = 0; k < kinds.Length; k++)
            Console.WriteLine(string.Create(inv, $"  {kindNames[k]}: {kinds[k].frames}, {kinds[k].allocating} allocated, {kinds[k].bytes} B in all"));
        if (steadyAllocating.Count > 0)
            Console.WriteLine("  steady frames that allocated (frame: bytes): " + string.Join(", ", steadyAllocating.Take(20).Select(f => $"{f.frame}: {f.bytes}")));
        Console.WriteLine(string.Create(inv, $"results to continue: {host.Clock.GameTime - runStartGame - runGame:0.0} s of game time in {resultsWall:0.000} s"));
        Console.WriteLine(string.Create(inv, $"whole: {host.Clock.RealTime:0.0} s of game time in {total + sinceStart:0.000} s from {(cold ? "process start" : "this run's start")} ({host.Clock.RealTime / (total + sinceStart):0}x)"));
        foreach (var (g, f, s, n) in slices)
            Console.WriteLine(string.Create(inv, $"  to {g,5:0.0} s: {n,4} frames, frame {f / n:0.000} ms, autopilot {s / n:0.000} ms"));
        return 0;
    }

    // FNV-1a over the bits of each frame's position: equal only for the same path to the last bit.
    private static ulong Fold(ulong hash, Vector3 p)
    {
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        return hash;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("headless breakdown failed: " + why);
        return 1;
    }
}
