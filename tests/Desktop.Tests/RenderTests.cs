using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;

namespace Desktop.Tests;

public sealed class Frame(byte[] px, int w, int h)
{
    public readonly int W = w, H = h;

    public Color At(int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    public static float Diff(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>Pixels of the box that differ from <paramref name="other"/> by more than <paramref name="threshold"/>.</summary>
    public int CountDifferent(Frame other, int x0, int y0, int x1, int y1, float threshold = 0.2f)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Diff(At(x, y), other.At(x, y)) > threshold) n++;
        return n;
    }

    public Color Average(int x0, int y0, int x1, int y1)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { var c = At(x, y); r += c.R; g += c.G; b += c.B; n++; }
        return new Color(r / n, g / n, b / n);
    }
}

/// <summary>Renders the small scene off-screen and reads its pixels back.</summary>
[Collection("window")]
public sealed class RenderTests(WindowFixture fx)
{
    /// <summary>Runs the small scene for a few frames in the window; <paramref name="tweak"/> runs before the last one.</summary>
    internal static Frame Render(WindowFixture fx, string shot, Action<SmallScene, DesktopPlatform>? tweak = null, int frames = 8)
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
                tweak?.Invoke(scene, platform);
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

    private Frame Render(string shot, Action<SmallScene, DesktopPlatform>? tweak = null, int frames = 8) => Render(fx, shot, tweak, frames);

    [Fact]
    public void SkyTintAtTheTopAndTheNearColourAtTheBottom()
    {
        var f = Render("small-scene");
        Assert.Equal((540, 960), (f.W, f.H));

        // the top of the screen is sky; a darker tint on the sky material darkens exactly it
        var top = f.At(270, 3);
        Assert.True(top.B > top.R, $"the top of the sky should be blue, not {top}");
        var tint = new Color(0.5f, 0.8f, 0.6f);
        var tinted = Render("small-scene-tinted", (s, _) => s.Sky.Color = tint);
        var expected = top * tint * new Color(1 / SmallScene.SkyTint.R, 1 / SmallScene.SkyTint.G, 1 / SmallScene.SkyTint.B);
        Assert.True(Frame.Diff(tinted.At(270, 3), expected) < 0.03f, $"tinted sky {tinted.At(270, 3)}, expected about {expected} from {top}");

        // just in front of the camera the track shows its near colour, whatever the sky does
        var bottom = f.At(270, 950);
        Assert.True(Frame.Diff(bottom, SmallScene.Close) < 0.1f, $"track bottom {bottom}, expected about {SmallScene.Close}");
        Assert.True(Frame.Diff(tinted.At(270, 950), bottom) < 0.02f);
    }

    [Fact]
    public void TheSkyGridShowsTheStripAsSampledThroughEachPixel()
    {
        // A strip of the shipped skies' height with what they have: gradients (one down to the
        // horizon, where the strip is stretched most), a sharp step and a bright band two texel
        // rows high; between rows put elsewhere than where their texel rows are seen, or gradients
        // joined into bands that the stretching bends, the band and the step come out blurred or
        // shifted and the gradients bowed.
        var strip = Texture.Create("banded sky", 4, 128);
        for (int y = 0; y < strip.Height; y++)
        {
            var c = y < 24 ? Color.Lerp(new Color(0.2f, 0.35f, 0.8f), new Color(0.5f, 0.65f, 0.95f), y / 23f)
                : y < 40 ? new Color(0.9f, 0.92f, 0.98f)
                : y < 42 ? new Color(1f, 0.6f, 0.2f)
                : y < 64 ? Color.Lerp(new Color(0.55f, 0.3f, 0.5f), new Color(0.95f, 0.75f, 0.45f), (y - 42) / 21f)
                : new Color(0.55f, 0.3f, 0.5f);
            for (int x = 0; x < strip.Width; x++) strip.SetPixel(x, y, c);
        }
        strip.Apply();
        Matrix4x4 vp = default;
        // looking up and to the side, so the sky fills the screen down to the horizon
        var f = Render("sky-grid", (s, _) =>
        {
            s.Camera.Transform.Rotation = Wobblepath.Engine.Mathematics.Rotations.LookRotation(new Vector3(0.35f, 0.25f, 1), Vector3.UnitY);
            foreach (var l in s.Label.Scene.FindAll<Wobblepath.Engine.UI.UiLabel>()) l.Text = "";
            ShaderGlobals.SetTexture(SmallScene.SkyboxTex, strip);
            var view = s.Camera.View;
            view.Aspect = 540 / 960f;
            view.FieldOfView = s.Camera.FieldOfViewFor(view.Aspect);
            vp = view.ViewProjection;
        });
        Assert.True(Matrix4x4.Invert(vp, out var inv));
        float worst = 0;
        (int X, int Y) at = default;
        int sampled = 0;
        float total = 0;
        for (int y = 0; y < f.H; y += 3)
            for (int x = 0; x < f.W; x += 7)
            {
                // the ray through the pixel's centre, as the old per-pixel sky worked it out
                float nx = (x + 0.5f) / f.W * 2 - 1, ny = 1 - (y + 0.5f) / f.H * 2;
                var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
                var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
                var dir = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W);
                // above the horizon nothing of the scene stands in front of the sky
                if (dir.Y < 0.002f) continue;
                float v = 0.5f - 0.5f * MathF.Sqrt(dir.Y);
                float ty = Math.Clamp(v * strip.Height - 0.5f, 0, strip.Height - 1);
                int i0 = (int)MathF.Floor(ty), i1 = Math.Min(i0 + 1, strip.Height - 1);
                var expected = Color.Lerp(strip.GetPixel(1, i0), strip.GetPixel(1, i1), ty - i0) * SmallScene.SkyTint;
                float d = Frame.Diff(f.At(x, y), expected);
                if (d > worst) (worst, at) = (d, (x, y));
                total += d;
                sampled++;
            }
        Assert.True(sampled > 5000, $"only {sampled} sky pixels");
        // rows run straight between the grid's columns, so right at the band's edges a pixel may be
        // a few hundredths of the band's step off; anywhere else it is within rounding
        Assert.True(worst < 0.06f, $"sky at {at} is {f.At(at.X, at.Y)}, {worst * 255:0.0} levels off the strip");
        Assert.True(total / sampled < 1.2f / 255, $"the sky is {total / sampled * 255:0.00} levels off the strip on average");
    }

    [Fact]
    public void TheSkyGridJoinsAStripsStraightRowsAndKeepsItsBends()
    {
        static Vector3[] Strip(Func<int, Vector3> row) => Enumerable.Range(0, 128).Select(row).ToArray();
        var straight = Strip(y => Vector3.Lerp(new(0.2f, 0.4f, 0.9f), new(0.9f, 0.8f, 0.7f), y / 127f));
        var flat = Strip(_ => new Vector3(0.5f, 0.6f, 0.7f));
        // every row a few levels off its neighbours' line
        var jagged = Strip(y => new Vector3(0.5f + (y % 2 == 0 ? 4 : -4) / 255f, 0.5f, 0.5f));
        var cases = new (string Name, Vector3[] Rows, int AtMost, int AtLeast)[]
        {
            ("flat", flat, 6, 4),
            // long runs away from the horizon, short ones towards it, where the strip is stretched
            ("straight", straight, 40, 10),
            ("jagged", jagged, 130, 130),
        };
        foreach (var (name, rows, atMost, atLeast) in cases)
        {
            var levels = Wobblepath.Engine.Desktop.Rendering.GlRenderer.SkyLevels(rows);
            Assert.True(levels.Length <= atMost && levels.Length >= atLeast, $"{name}: {levels.Length} levels");
            Assert.Equal(-1f, levels[0]);
            Assert.Equal(1f, levels[^1]);
            for (int i = 1; i < levels.Length; i++) Assert.True(levels[i] > levels[i - 1], $"{name}: levels out of order at {i}");
            // the two rows either side of the horizon
            Assert.Contains(-1f / 128, levels);
            Assert.Contains(1f / 128, levels);
        }
    }

    [Fact]
    public void LabelsDrawHanGlyphsDigitsAndPercent()
    {
        var with = Render("labels");
        var without = Render("labels-blank", (s, _) =>
        {
            s.Label.Text = "";
            foreach (var l in s.Label.Scene.FindAll<Wobblepath.Engine.UI.UiLabel>()) l.Text = "";
        });
        // "关卡1" centred at (270, 85): Han on the left half, the digit on the right
        Assert.True(with.CountDifferent(without, 200, 50, 285, 120) > 300, "no Han glyph pixels");
        Assert.True(with.CountDifferent(without, 290, 50, 330, 120) > 80, "no digit pixels");
        // "50%" below it
        Assert.True(with.CountDifferent(without, 215, 155, 330, 195) > 200, "no pixels for 50%");
        // and the button's caption
        int caption = with.CountDifferent(without, 220, 765, 320, 810);
        Assert.True(caption > 150, $"no caption pixels ({caption})");
    }

    [Fact]
    public void SlicedPictureKeepsItsEndsWhenItFillsPartOfItsBox()
    {
        var f = Render("sliced-fill", (s, _) =>
        {
            // 48 x 16: red left end, green middle, blue right end, each end one border wide
            var tex = Texture.Create("ends", 48, 16);
            tex.Filter = TextureFilter.Point;
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 48; x++)
                    tex.SetPixel(x, y, x < 16 ? new Color(1, 0, 0) : x >= 32 ? new Color(0, 0, 1) : new Color(0, 1, 0));
            tex.Apply();
            var canvas = s.Label.Scene.Find<Wobblepath.Engine.UI.UiCanvas>()!;
            var o = s.Label.Scene.CreateObject("Sliced", canvas.Transform);
            // 800 x 80 canvas units from x 140, y 1200: 400 x 40 pixels from x 70 at half scale
            o.Attach<Wobblepath.Engine.UI.UiLayout>().Layout = Wobblepath.Engine.UI.RectLayout.At(new Vector2(0, 0), new Vector2(800, 80), new Vector2(140, 1200));
            var img = o.Attach<Wobblepath.Engine.UI.UiImage>();
            img.Sprite = new Wobblepath.Engine.UI.Sprite(tex);
            img.SliceBorder = 16;
            img.Fill = Wobblepath.Engine.UI.FillAxis.Horizontal;
            img.FillShare = 0.5f;
        });
        int y = 960 - 620; // the box's middle row, counted from the top
        Assert.True(Frame.Diff(f.At(72, y), new Color(1, 0, 0)) < 0.1f, $"left end {f.At(72, y)}");
        Assert.True(Frame.Diff(f.At(170, y), new Color(0, 1, 0)) < 0.1f, $"middle {f.At(170, y)}");
        // the right end moves in with the share instead of being cut off
        Assert.True(Frame.Diff(f.At(266, y), new Color(0, 0, 1)) < 0.1f, $"right end {f.At(266, y)}");
        Assert.True(Frame.Diff(f.At(290, y), new Color(0, 0, 1)) > 0.5f, "nothing past the filled share");
    }

    [Fact]
    public void APictureDrawnWithTheWorldShowsWhereItWouldAtFullSizeUnderTheRestOfTheInterface()
    {
        // a red square, then a blue one half over it, each 200 pixels wide (400 canvas units)
        Frame Draw(bool blueWithWorld) => Render(blueWithWorld ? "with-world" : "with-world-off", (s, p) =>
        {
            p.Window.SetWorldDrawing(0.5f, false);
            var canvas = s.Label.Scene.Find<Wobblepath.Engine.UI.UiCanvas>()!;
            foreach (var (name, colour, x, withWorld) in new[] { ("Red", new Color(1, 0, 0), 140f, false), ("Blue", new Color(0, 0, 1), 340f, blueWithWorld) })
            {
                var o = s.Label.Scene.CreateObject(name, canvas.Transform);
                o.Attach<Wobblepath.Engine.UI.UiLayout>().Layout = Wobblepath.Engine.UI.RectLayout.At(new Vector2(0, 0), new Vector2(400, 400), new Vector2(x, 1200));
                var img = o.Attach<Wobblepath.Engine.UI.UiImage>();
                img.Color = colour;
                img.DrawnWithWorld = withWorld;
            }
        });
        try
        {
            var blue = new Color(0, 0, 1);
            var red = new Color(1, 0, 0);
            var with = Draw(true);
            var over = Draw(false);
            // 1200 to 1600 canvas units up: rows 160 to 360 from the top; the middle row
            int y = 260;
            Assert.True(Frame.Diff(with.At(320, y), blue) < 0.05f, $"the blue square's own half: {with.At(320, y)}");
            Assert.True(Frame.Diff(with.At(220, y), red) < 0.05f, $"where they overlap the red square stays over it: {with.At(220, y)}");
            Assert.True(Frame.Diff(over.At(220, y), blue) < 0.05f, $"drawn with the interface, the blue goes over: {over.At(220, y)}");
            // the right way up, and its edges within a pixel of the full-size one's
            Assert.True(Frame.Diff(with.At(320, 960 - y), blue) > 0.5f, "the blue square shows upside down");
            for (int x = 300; x < 380; x++)
                Assert.True(Frame.Diff(with.At(x, y), over.At(x, y)) < 0.05f || x is >= 368 and <= 371, $"column {x}: {with.At(x, y)} against {over.At(x, y)}");
        }
        finally
        {
            fx.Run(() => { fx.RequireWindow().SetWorldDrawing(1f, false); return 0; });
        }
    }

    [Fact]
    public void FogKeywordFadesTheFarTrackIntoTheSky()
    {
        var clear = Render("fog-off");
        var fogged = Render("fog-on", (_, _) => ShaderGlobals.EnableKeyword("SCREENSPACE_FOG"));
        var farClear = clear.Average(240, 200, 300, 240);
        var farFog = fogged.Average(240, 200, 300, 240);
        var sky = clear.Average(0, 140, 40, 180);
        Assert.True(Frame.Diff(farClear, farFog) > 0.05f, $"fog changed nothing far away: {farClear} vs {farFog}");
        Assert.True(Frame.Diff(farFog, sky) < Frame.Diff(farClear, sky), $"fog should lean to the sky {sky}: {farClear} -> {farFog}");
        Assert.True(Frame.Diff(clear.At(270, 950), fogged.At(270, 950)) < 0.02f, "the near track is inside the fog start");
    }

    /// <summary>Renders with the world drawn another way, then puts the shared window back as the other tests expect it.</summary>
    private Frame RenderDrawn(string shot, float renderScale, bool multisampling)
    {
        try { return Render(shot, (_, p) => p.Window.SetWorldDrawing(renderScale, multisampling)); }
        finally { fx.Run(() => fx.RequireWindow().SetWorldDrawing(1f, false)); }
    }

    [Fact]
    public void AScaledWorldFillsTheWindowUnderAFullSizeInterface()
    {
        var full = Render("scale-full");
        var half = RenderDrawn("scale-half", 0.5f, false);
        Assert.Equal((full.W, full.H), (half.W, half.H));
        // the same picture, only softer: sky at the top, the near track at the bottom, the jelly in between
        foreach (var (x, y) in new[] { (270, 3), (270, 950), (40, 600), (300, 480) })
            Assert.True(Frame.Diff(full.At(x, y), half.At(x, y)) < 0.04f, $"({x}, {y}): {full.At(x, y)} at full size, {half.At(x, y)} at half");
        int world = full.CountDifferent(half, 0, 300, 540, 960);
        Assert.True(world > 200, $"a world drawn at half size should differ along its edges, {world} pixels did");
        // the label over the sky is drawn at the window's size, so only the blurred sky behind its edges differs
        int label = full.CountDifferent(half, 200, 50, 340, 120);
        Assert.True(label < 140 * 70 / 20, $"{label} pixels of the level label differ");
    }

    [Fact]
    public void MultisamplingSmoothsOnlyTheEdges()
    {
        var plain = Render("msaa-off");
        var smooth = RenderDrawn("msaa-on", 1f, true);
        int edges = plain.CountDifferent(smooth, 0, 0, 540, 960, 0.05f);
        Assert.True(edges > 100 && edges < 540 * 960 / 20, $"{edges} pixels changed");
        Assert.True(Frame.Diff(plain.At(270, 950), smooth.At(270, 950)) < 0.01f, "inside a surface nothing changes");
    }

    [Theory]
    [InlineData(2000)] // blending in a queue of opaque things
    [InlineData(3000)]
    public void BlendedSurfacesBlendOverTheSky(int queue)
    {
        var red = new Color(1, 0, 0, 0.5f);
        void Lift(SmallScene s, Material? m)
        {
            var ob = s.Camera.Owner.Scene.FindObject("Obstacle0")!;
            ob.Transform.Position = new Vector3(0, 5.5f, 14);
            if (m is not null) ob.Find<MeshDrawer>()!.SharedMaterial = m;
            else ob.Active = false;
        }
        var without = Render("blend-sky-without", (s, _) => Lift(s, null));
        var with = Render($"blend-sky-{queue}", (s, _) => Lift(s, new Material("Unlit") { Color = red, Blend = BlendMode.Alpha, DrawOrder = queue }));
        int over = 0;
        for (int y = 0; y < 400; y += 4)
            for (int x = 0; x < 540; x += 4)
            {
                var behind = without.At(x, y);
                var got = with.At(x, y);
                if (Frame.Diff(behind, got) < 0.1f) continue;
                over++;
                var expected = new Color(0.5f + behind.R * 0.5f, behind.G * 0.5f, behind.B * 0.5f);
                Assert.True(Frame.Diff(got, expected) < 0.05f, $"({x}, {y}): {got}, half red over the sky {behind} is {expected}");
            }
        Assert.True(over > 20, $"the lifted block covered {over} sampled pixels of sky");
    }

    [Fact]
    public void AnOutlinedLabelShowsItsNewTextTheFrameItChanges()
    {
        var first = Render("label-1");
        var changed = Render("label-2", (s, _) => s.Label.Text = "关卡2");
        // the Han glyphs stay, the digit is another
        Assert.True(first.CountDifferent(changed, 200, 50, 285, 120) < 40, "the unchanged glyphs moved");
        Assert.True(first.CountDifferent(changed, 290, 50, 330, 120) > 80, "the digit did not change");
        // a fading label reuses its picture, shown fainter
        var faded = Render("label-faded", (s, _) => s.Label.Owner.Attach<Wobblepath.Engine.UI.UiGroup>().Alpha = 0.3f);
        Assert.True(first.CountDifferent(faded, 200, 50, 330, 120) > 300, "a faded label looks as before");
        Assert.True(first.CountDifferent(faded, 0, 400, 540, 960) == 0, "the fade reached past the label");
    }

    [Fact]
    public void MeshesUploadOnceAndAgainOnlyWhenChanged()
    {
        int first = 0, steady = 0, after = 0;
        Render("uploads", (s, p) =>
        {
            first = p.Renderer.MeshUploads;
            var host = EngineHost.Current!;
            host.RunFrames(3);
            steady = p.Renderer.MeshUploads;
            s.SphereMesh.Positions = s.SphereMesh.Positions; // a change
            host.RunFrames(3);
            after = p.Renderer.MeshUploads;
        });
        Assert.Equal(3, first); // track, jelly and the obstacles' shared cube
        Assert.Equal(first, steady);
        Assert.Equal(first + 1, after);
    }

    [Fact]
    public void SoftBodyBonesMoveTheJelly()
    {
        var rest = Render("jelly-rest", (s, _) => { Array.Copy(s.RestBones, s.Bones, 8); ShaderGlobals.SetVectorArray(SmallScene.WorldBones, s.Bones); });
        var pushed = Render("jelly-pushed", (s, _) =>
        {
            for (int i = 0; i < 8; i++) s.Bones[i] = s.RestBones[i] + new Vector4(1.2f, 0, 0, 0);
            ShaderGlobals.SetVectorArray(SmallScene.WorldBones, s.Bones);
        });
        // bones pulled 1.2 units to the right drag the sphere's pixels with them
        Assert.True(rest.CountDifferent(pushed, 150, 420, 450, 560) > 3000);
    }

    [Fact]
    public void ColourGradingUsesTheLookupTextureOnlyWhenSwitchedOn()
    {
        // a 256 x 16 strip that swaps red and blue
        var lut = Texture.Create("swap", 256, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 256; x++)
                lut.SetPixel(x, y, new Color(x / 16 / 15f, y / 15f, x % 16 / 15f));
        lut.Apply();
        int lutId = ShaderIds.Of("_ColorGrade_LUT"), custom = ShaderIds.Of("_CustomLut");
        var plain = Render("lut-off", (_, _) => { ShaderGlobals.SetTexture(lutId, lut); ShaderGlobals.SetInt(custom, 0); });
        var graded = Render("lut-on", (_, _) => { ShaderGlobals.SetTexture(lutId, lut); ShaderGlobals.SetInt(custom, 1); });
        var a = plain.At(270, 950);
        var b = graded.At(270, 950);
        Assert.True(Frame.Diff(new Color(a.B, a.G, a.R), b) < 0.06f, $"{a} graded to {b}");
    }
}
