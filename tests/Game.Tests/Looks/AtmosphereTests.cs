using Dependencies.Core.Engine.UI;
using Game.Gameplay;
using Wobblepath.Engine;

namespace Game.Tests.Looks;

public class AtmosphereTests
{
    static (float Start, float Length, float Far) Fog(LooksFixture f) =>
        (LooksFixture.Global("_FogStart"), LooksFixture.Global("_FogLength"), f.WorldCamera.Far);

    [Fact]
    public void TheFogMovesToItsEndValuesOverItsDurationAndGoesOnAfterTheRunFinishes()
    {
        using var f = new LooksFixture(durationA: 2);
        f.Load();
        f.RunFor(0.1);
        f.Publish(GameState.Gameplay);
        // the first step runs as the run starts: one frame's worth along a linear curve
        var first = Fog(f);
        Assert.True(first.Start < 0.6f && first.Start > 0.58f, $"{first}");
        f.RunFor(1);
        var half = Fog(f);
        Assert.Equal(0.4f, half.Start, 0.02f);
        Assert.Equal(60f, half.Far, 1f);
        // a finish stops the gameplay controllers; the transition runs to its end all the same
        f.Publish(GameplayState.Finish);
        Assert.NotEqual(GameState.Gameplay, f.Resolve<GameStateObserver>().Value);
        f.RunFor(1.5);
        var end = Fog(f);
        Assert.Equal(0.2f, end.Start, 1e-5f);
        Assert.Equal(0.6f, end.Length, 1e-5f);
        Assert.Equal(40f, end.Far, 1e-3f);
    }

    [Fact]
    public void TheFogStopsWhereItStoodWhenItsControllersAreDisposed()
    {
        using var f = new LooksFixture(durationA: 2);
        f.Load();
        f.Publish(GameState.Gameplay);
        f.RunFor(0.5);
        var root = f.Spine.Root;
        root.Stop();
        root.Dispose();
        var stood = Fog(f);
        f.RunFor(0.5);
        Assert.Equal(stood, Fog(f));
    }

    [Fact]
    public void AZeroDurationLeavesTheStartValues()
    {
        using var f = new LooksFixture(durationA: 0);
        f.Load();
        f.Publish(GameState.Gameplay);
        f.RunFor(0.5);
        Assert.Equal((0.6f, 0.4f, 80f), Fog(f));
    }

    [Fact]
    public void TheSkyDimsOverASecondWhenTheRunFinishesAndTheNextLevelStartsItWhite()
    {
        using var f = new LooksFixture();
        f.Load();
        Assert.Equal(Color.White, f.Sky.Color);
        f.Publish(GameState.Gameplay);
        f.RunFor(0.5);
        Assert.Equal(Color.White, f.Sky.Color);
        // a lost run (nothing marked won) dims it just like a won one
        f.Publish(GameplayState.Finish);
        f.RunFor(0.5);
        Assert.InRange(f.Sky.Color.R, 0.75f, 0.85f);
        f.RunFor(0.6);
        Assert.Equal(Color.White * 0.6f, f.Sky.Color);
        // the sky material is shared: still dimmed across the reload until the level's controllers start it white
        f.Reload();
        Assert.Equal(Color.White, f.Sky.Color);
    }

    [Fact]
    public void ASkyFadeRunsOverItsLength()
    {
        using var f = new LooksFixture();
        f.Load();
        f.Publish(GameState.Gameplay);
        var fade = new Visuals.SkyboxFadeController().SetSkyboxColor(Color.Black, 2);
        f.RunFor(1);
        Assert.InRange(f.Sky.Color.R, 0.45f, 0.52f);
        Assert.False(fade.IsCompleted);
        f.RunFor(1.1);
        Assert.True(fade.IsCompleted);
        Assert.Equal(0f, f.Sky.Color.R, 1e-5f);

        // a controller disposed mid-fade leaves the sky where it stood
        var controller = new Visuals.SkyboxFadeController();
        var back = controller.SetSkyboxColor(Color.White, 2);
        f.RunFor(0.5);
        controller.Dispose();
        var stood = f.Sky.Color;
        f.RunFor(0.5);
        Assert.True(back.IsCompleted);
        Assert.Equal(stood, f.Sky.Color);
    }

    [Fact]
    public void ARestartDuringTheFogOrWithinASecondOfALossNeverReachesTheNextLevel()
    {
        using var f = new LooksFixture(durationA: 3, durationB: 3);
        f.Load();
        f.Publish(GameState.Gameplay);
        f.RunFor(1);
        f.Publish(GameplayState.Finish);
        f.RunFor(0.3);
        Assert.True(f.Sky.Color.R < 0.95f, "the sky is dimming");
        Assert.True(LooksFixture.Global("_FogStart") < 0.5f, "the fog is moving");

        f.Spine.Store.SetInt("LastLevelKey", 0); // the next level is B
        f.Reload();
        f.RunFor(2);
        // level B's menu: its own start values and a white sky, untouched by level A's animations
        Assert.Equal(Color.White, f.Sky.Color);
        Assert.Equal((0.5f, 0.5f, 70f), Fog(f));
    }

    [Fact]
    public void ASmoothTargetOutsideTheBarIsClampedSoItsRoutineEnds()
    {
        using var h = new GameHost(frameTime: 0.5);
        ProgressBar bar = null!;
        h.Start(s => bar = s.CreateObject("bar").Attach<ProgressBar>());
        foreach (var target in new[] { 1.5f, float.NaN, -2f })
        {
            bar.SetValueSmooth(target);
            h.Host.RunFor(25);
            Assert.Equal(0, h.Scene.Routines.Count);
        }
        Assert.Equal(0f, bar.Value);
        bar.SetValueSmooth(3);
        h.Host.RunFor(25);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(0, h.Scene.Routines.Count);
    }
}
