using System.Globalization;
using System.Numerics;
using Autoplay;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Level.Data;
using Progress;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Wobblepath.App;

/// <summary>What steers one scripted run: asked before every frame of it, told once when it ends.</summary>
internal interface IRunDriver
{
    /// <param name="steering">the run is in play (<see cref="GameplayState.InGame"/>): input steers the jelly</param>
    void BeforeFrame(bool steering);
    void End();
}

/// <summary>How one level went.</summary>
internal sealed record LevelResult(int Position, int Number, bool Won, double Time, float Size, int Items, int Hits, float Stretch);

/// <summary>
/// One level played by a script, a step before each frame, the same for the headless runs and the
/// window's <c>--autoplay</c>: once the game scene has started (the <see cref="Options.GameStart"/>-th
/// time) and stood for a second, it taps the start button where it is drawn, lets the driver steer
/// through the touch input until the run finishes, waits for the results to end, lingers if asked,
/// and is done. Its input is a finger; the caller gives it the <see cref="ScriptedInput"/> the host reads.
/// </summary>
internal sealed class RunScript
{
    private const double WaitForGameSeconds = 30, SettleSeconds = 1.0, MaxRunSeconds = 180, MaxResultsSeconds = 30;

    /// <param name="GameStart">which start of the game scene the level is played in (1: the first)</param>
    /// <param name="LingerSeconds">how long the script goes on after the results end</param>
    internal sealed record Options(Func<Scene, IRunDriver> Driver, int GameStart = 1, double LingerSeconds = 0);

    private enum Phase { WaitingForGame, Settling, Starting, Playing, Results, Lingering, Done }

    private readonly EngineHost host;
    private readonly RunReport report;
    private readonly ScriptedInput input;
    private readonly Options options;
    private readonly int traceEvery;
    private Phase phase;
    private double until;
    private Scene? scene;
    private RunTally? run;
    private IRunDriver? driver;
    private ButtonTap? tap;
    private RigStretch? stretch;
    private bool played;
    private double playStart;
    private LevelResult? finished;

    public RunScript(EngineHost host, RunReport report, ScriptedInput input, Options options)
    {
        this.host = host;
        this.report = report;
        this.input = input;
        this.options = options;
        until = host.Clock.RealTime + WaitForGameSeconds;
        // WOBBLEPATH_TRACE=N prints the jelly every N frames (any other value: every frame) and every hit
        var trace = Environment.GetEnvironmentVariable("WOBBLEPATH_TRACE");
        traceEvery = trace == null ? 0 : int.TryParse(trace, out var n) && n > 0 ? n : 1;
    }

    /// <summary>Why the script could not go on; it is then done.</summary>
    public string? Failure { get; private set; }
    public bool Done => phase == Phase.Done;
    /// <summary>How the level went, once its results have ended (the position is left 0 for the caller).</summary>
    public LevelResult? Result { get; private set; }

    /// <summary>Queues the input of the frame about to run; done, it queues nothing.</summary>
    public void BeforeFrame()
    {
        double now = host.Clock.RealTime;
        switch (phase)
        {
            case Phase.WaitingForGame:
                if (report.GameStarts < options.GameStart)
                {
                    if (now > until) Stop($"the game scene did not start within {WaitForGameSeconds} seconds");
                    return;
                }
                scene = host.Scenes.Active!;
                run = report.Run!;
                until = now + SettleSeconds - 1e-9;
                phase = Phase.Settling;
                goto case Phase.Settling;
            case Phase.Settling:
                if (now < until) return;
                driver = options.Driver(scene!);
                stretch = new RigStretch(run!.Jelly);
                run.Hit += at =>
                {
                    stretch.Hit(host.Clock.GameTime);
                    if (traceEvery > 0) Console.WriteLine($"hit at {at}, jelly at {run.Jelly.Position}");
                };
                tap = new ButtonTap(scene!, "StartButton", input);
                phase = Phase.Starting;
                goto case Phase.Starting;
            case Phase.Starting:
                switch (tap!.Step())
                {
                    case ButtonTap.State.Waiting: return;
                    case ButtonTap.State.Missing: Stop("the main menu has no start button"); return;
                }
                if (run!.GameStates.Value != GameState.Gameplay)
                {
                    Stop("the start button did not start the run");
                    return;
                }
                playStart = host.Clock.GameTime;
                phase = Phase.Playing;
                goto case Phase.Playing;
            case Phase.Playing:
                if (played) AfterPlayFrame();
                if (run!.Finished)
                {
                    driver!.End();
                    // the level number as the win left it, and the time from the first frame of play
                    finished = new LevelResult(0, scene!.Container!.Resolve<PlayerProgress>().IncrementedLevelIndex, run.Won,
                        run.FinishedAt - playStart, run.Size, run.Items, run.Hits, stretch!.Worst);
                    until = now + MaxResultsSeconds;
                    phase = Phase.Results;
                    return;
                }
                if (host.Clock.GameTime - playStart >= MaxRunSeconds)
                {
                    driver!.End();
                    Stop(NotFinished());
                    return;
                }
                driver!.BeforeFrame(run.GameplayStates.Value == GameplayState.InGame);
                played = true;
                return;
            case Phase.Results:
                if (host.Scenes.Active == scene && run!.GameStates.Value != GameState.Continue)
                {
                    if (now > until) Stop("the results did not end");
                    return;
                }
                Result = finished;
                until = now + options.LingerSeconds - 1e-9;
                phase = Phase.Lingering;
                goto case Phase.Lingering;
            case Phase.Lingering:
                if (now < until) return;
                phase = Phase.Done;
                return;
        }
    }

    /// <summary>Runs the script on the host until it is done: true when it played the level through.</summary>
    public bool RunToEnd()
    {
        while (true)
        {
            BeforeFrame();
            if (Done) return Failure == null;
            host.RunFrame();
            LateContentCheck.ThrowIfFailed();
        }
    }

    private void AfterPlayFrame()
    {
        stretch!.Frame(host.Clock.GameTime);
        if (traceEvery > 0 && host.Clock.FrameCount % traceEvery == 0)
        {
            var c = scene!.Container!;
            var jelly = run!.Jelly;
            Console.WriteLine($"t {host.Clock.GameTime - playStart:0.00} pos {jelly.Position} vel {jelly.Velocity} size {jelly.Size:0.00} ground {c.Resolve<JellyOnTheGroundObserver>().Value} shown {c.Resolve<LevelProgressObserver>().Value:0.000} state {run.GameplayStates.Value} {run.GameStates.Value} len {c.Resolve<LevelInfoContainer>().Info.Length}");
        }
    }

    private string NotFinished()
    {
        var c = scene!.Container!;
        var jelly = run!.Jelly;
        var levelInfo = c.Resolve<LevelInfoContainer>();
        return string.Create(CultureInfo.InvariantCulture,
            $"the run did not finish within {MaxRunSeconds} seconds: the jelly is at {jelly.Position}, {(c.Resolve<JellyOnTheGroundObserver>().Value ? "on" : "off")} the ground, {c.Resolve<LevelProgressObserver>().Value:P0} along level {c.Resolve<PlayerProgress>().CurrLevel} ({levelInfo.Info.Length:0.#} long)");
    }

    private void Stop(string why)
    {
        Failure = why;
        phase = Phase.Done;
    }

    /// <summary>The autopilot at the wheel.</summary>
    public static IRunDriver Autopilot(Scene scene, ScriptedInput input)
    {
        var c = scene.Container!;
        return new PilotDriver(new Autoplay.Autopilot(input, scene, c.Resolve<JellyViewObject>(), c.Resolve<JellyMovementSettings>()), input);
    }

    /// <summary>The person model at the wheel, reacting in <paramref name="reaction"/> seconds.</summary>
    public static IRunDriver Person(Scene scene, ScriptedInput input, float reaction, int seed)
    {
        var c = scene.Container!;
        return new PersonDriver(new PersonPilot(input, scene, c.Resolve<JellyViewObject>(), c.Resolve<JellyMovementSettings>(), reaction, seed), input);
    }

    private sealed class PilotDriver(Autoplay.Autopilot pilot, ScriptedInput input) : IRunDriver
    {
        public void BeforeFrame(bool steering) { if (steering) pilot.Steer(); else input.Idle(); }
        public void End() => pilot.Lift();
    }

    private sealed class PersonDriver(PersonPilot person, ScriptedInput input) : IRunDriver
    {
        public void BeforeFrame(bool steering) { if (steering) person.Steer(); else input.Idle(); }
        public void End() => person.Lift();
    }

    /// <summary>Taps a button where it is drawn, as a player would, on the host until done: false when it never showed.</summary>
    public static bool Tap(EngineHost host, ScriptedInput input, Scene scene, string name)
    {
        var tap = new ButtonTap(scene, name, input);
        while (true)
        {
            switch (tap.Step())
            {
                case ButtonTap.State.Tapped: return true;
                case ButtonTap.State.Missing: return false;
            }
            host.RunFrame();
            LateContentCheck.ThrowIfFailed();
        }
    }

    /// <summary>
    /// A tap on a button, a step before each frame: it waits up to 120 frames for the button to show
    /// (the results' buttons come a moment after the results end), taps its middle, and is done two
    /// frames later, when the press and the release have both been read.
    /// </summary>
    private sealed class ButtonTap(Scene scene, string name, ScriptedInput input)
    {
        public enum State { Waiting, Tapped, Missing }

        private const int MaxWait = 120, TapFrames = 2;
        private int waited, sinceTap = -1;

        public State Step()
        {
            if (sinceTap >= 0) return ++sinceTap >= TapFrames ? State.Tapped : State.Waiting;
            if (scene.FindObject(name) is { ActiveInTree: true } o && o.Find<UiLayout>() is { Canvas: { } canvas } button)
            {
                input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * canvas.Scale);
                sinceTap = 0;
                return State.Waiting;
            }
            if (waited++ >= MaxWait) return State.Missing;
            input.Idle();
            return State.Waiting;
        }
    }
}
