using System.Numerics;
using Autoplay;
using Game;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Wobblepath.App;

/// <summary>
/// <c>--autoplay</c> in the window: the headless run's script, a step before each frame. Once the
/// game scene has stood for a second it taps the start button, lets the autopilot steer through
/// the touch input until the run finishes, waits for the results to end and half a second more,
/// and is done. Its <see cref="Input"/> replaces the window's mouse and keyboard for the whole run.
/// </summary>
internal sealed class AutoplayScript
{
    private const double SettleSeconds = 1.0, MaxRunSeconds = 180, MaxResultsSeconds = 30, LingerSeconds = 0.5;

    private enum Phase { WaitingForGame, Settling, Starting, Playing, Results, Lingering, Done }

    private readonly EngineHost host;
    private readonly RunReport report;
    private Phase phase;
    private double until;
    private int startFrames;
    private Scene? scene;
    private GameStateObserver? gameStates;
    private GameplayStateObserver? gameplayStates;
    private Autopilot? pilot;

    public AutoplayScript(EngineHost host, RunReport report, int width, int height)
    {
        this.host = host;
        this.report = report;
        Input = new ScriptedInput(width, height);
    }

    public ScriptedInput Input { get; }
    /// <summary>Why the script could not go on; it is then done.</summary>
    public string? Failure { get; private set; }
    public bool Done => phase == Phase.Done;

    /// <summary>Queues the input of the frame about to run.</summary>
    public void BeforeFrame()
    {
        double now = host.Clock.RealTime;
        switch (phase)
        {
            case Phase.WaitingForGame:
                if (report.GameStarts == 0) return;
                scene = host.Scenes.Active!;
                until = now + SettleSeconds - 1e-9;
                phase = Phase.Settling;
                return;
            case Phase.Settling:
                if (now < until) return;
                var c = scene!.Container!;
                gameStates = c.Resolve<GameStateObserver>();
                gameplayStates = c.Resolve<GameplayStateObserver>();
                pilot = new Autopilot(Input, scene, c.Resolve<JellyViewObject>(), c.Resolve<JellyMovementSettings>());
                // tap the start button where it is drawn, as a player would
                var button = scene.FindObject("StartButton")?.Find<UiLayout>();
                if (button?.Canvas is not { } canvas)
                {
                    Stop("the main menu has no start button");
                    return;
                }
                Input.Tap(Vector2.Transform(button.Rect.Center, button.ToCanvas) * canvas.Scale);
                phase = Phase.Starting;
                return;
            case Phase.Starting:
                if (++startFrames <= 2) return;
                if (gameStates!.Value != GameState.Gameplay)
                {
                    Stop("the start button did not start the run");
                    return;
                }
                until = now + MaxRunSeconds;
                phase = Phase.Playing;
                goto case Phase.Playing;
            case Phase.Playing:
                if (report.Finished)
                {
                    pilot!.Lift();
                    until = now + MaxResultsSeconds;
                    phase = Phase.Results;
                }
                else if (now > until) Stop($"the run did not finish within {MaxRunSeconds} seconds");
                else if (gameplayStates!.Value == GameplayState.InGame) pilot!.Steer();
                else Input.Idle();
                return;
            case Phase.Results:
                if (host.Scenes.Active != scene || gameStates!.Value == GameState.Continue)
                {
                    until = now + LingerSeconds - 1e-9;
                    phase = Phase.Lingering;
                }
                else if (now > until) Stop("the results did not end");
                return;
            case Phase.Lingering:
                if (now >= until) phase = Phase.Done;
                return;
        }
    }

    private void Stop(string why)
    {
        Failure = why;
        phase = Phase.Done;
    }
}
