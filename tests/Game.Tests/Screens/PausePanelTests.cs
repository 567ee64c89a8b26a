using System.Reflection;
using Game.Gameplay;
using UserInterface.PauseMenu;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The pause panel and the engine's pause kept in step, whoever starts or ends the pause.</summary>
public class PausePanelTests
{
    private const string Panel = "Canvas/PauseMenu/Panel";

    [Fact]
    public void ThePanelFollowsTheEnginesPauseOnlyWhenItEndsAndOnlyARunPauses()
    {
        using var f = new ScreensFixture();
        var host = f.Game.Host;
        var pause = f.Obj("Canvas/PauseMenu").Find<PauseMenuUI>()!;
        Assert.False(f.Shown(Panel));

        // nothing to stop on the menu, nor once the run has finished
        pause.Pause();
        Assert.False(host.Paused);
        Assert.False(f.Shown(Panel));

        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        Assert.True(UiModule.Click(f.Scene, "PauseButton"));
        Assert.True(host.Paused);
        Assert.True(f.Shown(Panel));
        Assert.True(pause.IsPaused);

        // someone else ends the pause: the panel goes with it
        host.Paused = false;
        Assert.False(f.Shown(Panel));
        Assert.False(pause.IsPaused);

        // someone else pauses: the panel stays hidden, and it is not this menu's pause
        host.Paused = true;
        Assert.False(f.Shown(Panel));
        Assert.False(pause.IsPaused);
        host.Paused = false;

        // the panel alone is no pause either
        f.Obj(Panel).Active = true;
        Assert.False(pause.IsPaused);
        pause.Resume();
        Assert.False(f.Shown(Panel));

        pause.Pause();
        Assert.True(UiModule.Click(f.Scene, "ResumeButton"));
        Assert.False(host.Paused);
        Assert.False(f.Shown(Panel));

        f.Resolve<Progress.Level.LevelProgressContainer>().SetWon(false);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.Game.Host.RunFrame();
        pause.Pause();
        Assert.False(host.Paused);
    }

    [Fact]
    public void RestartFromThePanelEndsThePauseAndTheOldPanelNoLongerListens()
    {
        using var f = new ScreensFixture();
        var host = f.Game.Host;
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        Assert.True(UiModule.Click(f.Scene, "PauseButton"));
        var before = f.Scene;
        var oldPanel = f.Obj(Panel);
        Assert.True(UiModule.Click(f.Scene, "PauseRestartButton"));
        Assert.False(host.Paused);
        Assert.True(f.Reloaded(before));

        // the new scene's panel is the one that follows the pause now
        var fresh = f.Obj("Canvas/PauseMenu").Find<PauseMenuUI>()!;
        Assert.NotSame(oldPanel, f.Obj(Panel));
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        fresh.Pause();
        Assert.True(fresh.IsPaused);
        host.Paused = false;
        Assert.False(f.Shown(Panel));
        Assert.Empty(f.Game.Errors);

        // and the old one is no longer held by the engine (a restart must not keep a whole scene alive)
        var listeners = (Delegate?)typeof(Wobblepath.Engine.Core.EngineHost).GetField("PauseChanged", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(host);
        var menus = listeners!.GetInvocationList().Where(d => d.Target is PauseMenuUI).ToList();
        Assert.Same(fresh, Assert.Single(menus).Target);
    }

    [Fact]
    public void TheProgressBarEasesTowardsTheRunsShare()
    {
        using var f = new ScreensFixture();
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Game.Host.RunFor(4);
        var bar = f.Obj("Canvas/ProgressMenu/ProgressBar").Find<Dependencies.Core.Engine.UI.ProgressBar>()!;
        float share = f.Resolve<Progress.Level.LevelProgressObserver>().Value;
        Assert.True(share > 0.01f, $"the run has gone {share} of the way");
        Assert.InRange(bar.Value, 0.001f, share + 1e-4f);
    }
}
