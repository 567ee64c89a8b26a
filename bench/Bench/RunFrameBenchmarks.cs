using System.Numerics;
using Autoplay;
using BenchmarkDotNet.Attributes;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.UI;

namespace Bench;

/// <summary>
/// The warm run frame: level 1 played as the program's headless run plays it (seeded, start tapped,
/// steered by the autopilot), one op being one frame of the run. The autopilot's input is recorded
/// once and played back, so its look-ahead is not in the figure; each iteration starts a fresh game
/// and plays the first <see cref="Frames"/> frames of the run (level 1's run has about 1230, so this
/// is the run to just before the finish). Setup checks that the playback plays the recorded run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class RunFrameBenchmarks
{
    private const int Frames = 1200;

    private List<(Vector2 Pointer, bool Held)> recorded = [];
    private int runStart;
    private Vector3 recordedEnd;
    private HeadlessGame? game;

    [GlobalSetup]
    public void Record()
    {
        var input = new ScriptedInput();
        var recorder = new Recorder(input, recorded);
        using (var g = Start(recorder))
        {
            var c = g.Host.Scenes.Active!.Container!;
            var jelly = c.Resolve<JellyViewObject>();
            var states = c.Resolve<GameplayStateObserver>();
            var pilot = new Autopilot(input, g.Host.Scenes.Active!, jelly, c.Resolve<JellyMovementSettings>());
            var button = g.Host.Scenes.Active!.FindObject("StartButton")?.Find<UiLayout>()
                ?? throw new InvalidOperationException("no start button");
            input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * button.Canvas!.Scale);
            g.Host.RunFrames(2);
            runStart = recorded.Count;
            for (int i = 0; i < Frames; i++)
            {
                if (states.Value == GameplayState.InGame) pilot.Steer(); else input.Idle();
                g.Host.RunFrame();
            }
            recordedEnd = jelly.Position;
        }
        // the playback must play the same run, or the figure would be of another one
        PlayBack();
        Play();
        var end = game!.Host.Scenes.Active!.Container!.Resolve<JellyViewObject>().Position;
        game.Dispose();
        game = null;
        if (end != recordedEnd) throw new InvalidOperationException($"the played-back run ended at {end}, the recorded one at {recordedEnd}");
    }

    [IterationSetup]
    public void PlayBack()
    {
        var playback = new Playback(recorded);
        game = Start(playback);
        // on to where the recorded run began: the tap and the frames after it
        game.Host.RunFrames(runStart - playback.Played);
    }

    [IterationCleanup]
    public void Stop()
    {
        game?.Dispose();
        game = null;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Play()
    {
        var host = game!.Host;
        for (int i = 0; i < Frames; i++) host.RunFrame();
    }

    private static HeadlessGame Start(IInputSource input)
    {
        GlobalRandom.Seed(1);
        var g = new HeadlessGame("run-frame", input, System.Diagnostics.Stopwatch.StartNew());
        if (!g.Started) throw new InvalidOperationException("the game scene did not start");
        g.Host.RunFor(1.0);
        return g;
    }

    /// <summary>Passes a source's samples on and keeps the pointer of each.</summary>
    private sealed class Recorder(IInputSource inner, List<(Vector2, bool)> into) : IInputSource
    {
        public void Sample(ref InputSample sample)
        {
            inner.Sample(ref sample);
            into.Add((sample.MousePosition, sample.LeftHeld));
        }
    }

    /// <summary>Plays recorded pointers back, one a frame; the finger is up once they run out.</summary>
    private sealed class Playback(List<(Vector2 Pointer, bool Held)> frames) : IInputSource
    {
        private int next;

        public int Played => next;

        public void Sample(ref InputSample sample)
        {
            sample.ScreenWidth = 540;
            sample.ScreenHeight = 960;
            var (pointer, held) = next < frames.Count ? frames[next] : (frames[^1].Pointer, false);
            next++;
            sample.MousePosition = pointer;
            sample.LeftHeld = held;
        }
    }
}
