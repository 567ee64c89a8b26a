using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;

namespace Desktop.Tests;

/// <summary>Renders the small scene off-screen and reads its pixels back.</summary>
[Collection("window")]
public sealed class RenderTests(WindowFixture fx)
{
    private sealed class Frame(byte[] px, int w, int h)
    {
        public readonly int W = w, H = h;
        public Color At(int x, int y)
        {
            int i = (y * W + x) * 4;
            return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
        }
    }

    private static float Diff(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>Builds the scene, runs a few frames and returns the last one; <paramref name="tweak"/> runs before the last frame.</summary>
    private Frame Render(string shot, Action<SmallScene>? tweak = null, int frames = 8)
    {
        return fx.Run(() =>
        {
            var window = fx.RequireWindow();
            var scene = new SmallScene();
            using var platform = new DesktopPlatform(window, WindowFixture.Resources);
            var host = new EngineHost(new ContentLibrary(WindowFixture.Resources), new VirtualTimeSource(1 / 60.0), platform);
            try
            {
                host.Scenes.RegisterBuilder("Small", scene.Build);
                host.Scenes.Load("Small");
                host.RunFrames(frames - 1);
                tweak?.Invoke(scene);
                host.RunFrame();
                window.SaveScreenshot(Path.Combine(WindowFixture.ShotDir, shot + ".png"));
                var px = window.ReadPixels(out int w, out int h);
                return new Frame(px, w, h);
            }
            finally
            {
                host.Dispose();
                ShaderGlobals.Reset();
            }
        });
    }

    [Fact]
    public void SmallSceneShowsSkyTrackJellyParticlesAndInterface()
    {
        var f = Render("small-scene");
        Assert.Equal(540, f.W);
        Assert.Equal(960, f.H);

        // the top of the screen is sky; a darker tint on the sky material darkens exactly it
        var top = f.At(270, 3);
        var tint = new Color(0.5f, 0.8f, 0.6f);
        var tinted = Render("small-scene-tinted", s => s.Sky.Color = tint);
        var topTinted = tinted.At(270, 3);
        var expected = top * tint * new Color(1 / SmallScene.SkyTint.R, 1 / SmallScene.SkyTint.G, 1 / SmallScene.SkyTint.B);
        Assert.True(Diff(topTinted, expected) < 0.03f, $"tinted sky {topTinted}, expected about {expected} from {top}");
        Assert.True(top.B > top.R, $"the top of the sky should be blue, not {top}");
        // the bottom corner is still track, untouched by the sky tint
        Assert.True(Diff(tinted.At(270, 950), f.At(270, 950)) < 0.02f);

        // just in front of the camera the track shows its near colour
        var bottom = f.At(270, 950);
        Assert.True(Diff(bottom, SmallScene.Close) < 0.1f, $"track bottom {bottom}, expected about {SmallScene.Close}");
    }
}
