/*
 * Checks pausing and the keyboard controls on the running game: what a pause freezes, which keys
 * work on the menu, in a run and on the results, and where restart and quit lead. The first test
 * steers a real run through PlayFixture, because it must see the jelly stop and go on. The others
 * use ScreensFixture and reach their state by keys, taps or published states. Pause and quit are
 * flags on the host, so they are read there and not from the scene.
 */
using Game.Gameplay;
using Game.Tests.Play;
using Progress.Level;
using UserInterface.PauseMenu;
using Wobblepath.Engine.Input;

namespace Game.Tests.Screens;

public class PauseAndKeysTests
{
    private const string Panel = "Canvas/PauseMenu/Panel";

    private static void Press(ScreensFixture f, Key key)
    {
        // The idle step keeps the key's press and release apart, and three frames let the game
        // handle both.
        f.Input.KeyDown(key).Idle().KeyUp(key);
        f.Game.Host.RunFrames(3);
    }

    [Fact]
    public void APauseFreezesTheRunForAsLongAsItLastsAndResumeGoesOnWithTheSameRun()
    {
        using var fx = new PlayFixture();
        var host = fx.Game.Host;
        fx.PressStart();
        fx.RunUntil(() => fx.Gameplay == GameplayState.InGame, 10);
        // The run must be well under way first, so that position, share and game time have moving
        // values to freeze.
        Assert.True(fx.SteerUntil(() => fx.Resolve<LevelProgressObserver>().Value > 0.1f, 20));
        var scene = fx.Game.Scene;

        fx.Input.KeyDown(Key.Escape).Idle().KeyUp(Key.Escape);
        host.RunFrames(3);
        Assert.True(host.Paused);
        Assert.True(scene.FindObject("PauseMenu")!.Find<PauseMenuUI>()!.IsPaused);
        var progress = fx.Resolve<LevelProgressObserver>();
        var (at, shown, time) = (fx.Jelly.Position, progress.Value, host.Clock.GameTime);
        host.RunFrames(5 * 60);
        // Compared exactly after 300 frames, as even the smallest drift would mean that something
        // still runs during the pause.
        Assert.Equal((at, shown, time), (fx.Jelly.Position, progress.Value, host.Clock.GameTime));
        Assert.Equal(GameplayState.InGame, fx.Gameplay);

        fx.Input.KeyDown(Key.Space).Idle().KeyUp(Key.Space);
        host.RunFrames(3);
        Assert.False(host.Paused);
        Assert.True(fx.SteerUntil(() => fx.Gameplay == GameplayState.Finish, 60), $"the run goes on to its end; jelly at {fx.Jelly.Position}");
        Assert.Same(scene, fx.Game.Scene);
        // Ending further along the track than the point of the pause, in the same scene, shows
        // that the run was continued and not started again.
        Assert.True(fx.Jelly.Position.Z > at.Z + 10);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void TheKeyboardAloneStartsPausesResumesRestartsAndQuits()
    {
        using var f = new ScreensFixture();
        var host = f.Game.Host;
        Press(f, Key.P); // nothing to pause on the menu
        Assert.False(host.Paused);

        Press(f, Key.Space);
        Assert.Equal(GameState.Gameplay, f.Resolve<GameStateObserver>().Value);
        Press(f, Key.P);
        Assert.True(host.Paused);
        Assert.True(f.Shown(Panel));
        Press(f, Key.Enter);
        Assert.False(host.Paused);
        Assert.False(f.Shown(Panel));
        Press(f, Key.Escape);
        Press(f, Key.Escape); // the same key pauses and resumes, one press each
        Assert.False(host.Paused);
        Press(f, Key.Escape);
        Assert.True(host.Paused);

        // the panel covers the run's own restart button, for the pointer and for keys alike
        Assert.Null(f.Scene.Module<Wobblepath.Engine.UI.UiModule>().HitTest(f.ScreenCentre("Canvas/GameMenu/RestartButton"), out _));
        var before = f.Scene;
        f.Tap(Panel + "/Card/PauseRestartButton");
        Assert.True(f.Reloaded(before));
        // The pause belongs to the host, which outlives the scene, so a restart has to end it or
        // the new scene would start frozen.
        Assert.False(host.Paused);
        Assert.True(f.Shown("Canvas/MainMenu"));
        // Checked before the last key press, to show that Escape during the run only paused and
        // resumed, and that the quit below comes from the menu.
        Assert.False(host.QuitRequested);

        Press(f, Key.Escape); // on the menu Esc quits
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void TheQuitButtonOfThePausePanelAsksTheProgramToEnd()
    {
        using var f = new ScreensFixture();
        Press(f, Key.Enter);
        f.Tap("Canvas/GameMenu/PauseButton");
        Assert.True(f.Game.Host.Paused);
        f.Tap(Panel + "/Card/PauseQuitButton");
        // Quitting only raises a request on the host, so the test can read it and go on to clean
        // up.
        Assert.True(f.Game.Host.QuitRequested);
    }

    [Theory]
    [InlineData(false, "Canvas/ResultsMenu/LostMenu/RetryButton")]
    [InlineData(true, "Canvas/ResultsMenu/WinMenu/ButtonRoot/NextButton")]
    public void SpaceGoesOnFromTheResults(bool won, string button)
    {
        using var f = new ScreensFixture();
        Press(f, Key.Space);
        f.Resolve<LevelProgressContainer>().SetWon(won);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        Press(f, Key.P); // no pausing the results
        Assert.False(f.Game.Host.Paused);
        // The two outcomes offer their button at different times: retry comes soon, next only
        // after the results. Space is therefore pressed once the button is visible.
        Assert.True(f.Game.Host.RunUntil(() => f.Shown(button), 60 * 30));
        // Taken before the key press, since Press runs frames of its own and the reload may
        // already happen in them.
        var before = f.Scene;
        Press(f, Key.Space);
        Assert.True(f.Reloaded(before));
        Assert.Equal(won ? "关卡2" : "关卡1", f.Text("Canvas/MainMenu/LevelLabel"));
    }
}
