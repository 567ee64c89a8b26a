using Autoplay;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Desktop.Tests;

/// <summary>The shipped game scene in the window, one level after another.</summary>
[Collection("window")]
public sealed class LevelLookTests(WindowFixture fx)
{
    /// <summary>The menu of the level the saved progress picks, after a second of frames.</summary>
    Frame RenderLevel(int lastLevelKey, string shot) => fx.Run(() =>
    {
        var window = fx.RequireWindow();
        using var game = new GameInWindow(window, saved: store => store.SetInt("LastLevelKey", lastLevelKey));
        game.Host.RunFrames(60);
        window.SaveScreenshot(Path.Combine(WindowFixture.ShotDir, shot + ".png"));
        return new Frame(window.ReadPixels(out int w, out int h), w, h);
    });

    [Fact]
    public void LevelsWithDifferentPalettesRenderDifferently()
    {
        var first = RenderLevel(-1, "level-1-look");
        var second = RenderLevel(0, "level-2-look");
        // the sky at the top of the screen
        var a = first.Average(0, 0, 540, 60);
        var b = second.Average(0, 0, 540, 60);
        Assert.True(Frame.Diff(a, b) > 0.2f, $"sky {a} vs {b}");
        // and the track, its sides, the obstacles and the jelly with it: most of the picture differs
        Assert.True(first.CountDifferent(second, 0, 0, 540, 960) > 540 * 960 / 2);
    }
}
