/*
 * Tests the desktop layer: startup without a usable display, recognising software renderers,
 * cropping sprites, default options, and real pointer input sent by xdotool. Tests that touch the
 * window pass their body to the fixture's Run, which executes it on the thread owning the GL
 * context and rethrows failures to the caller. The display tests change process-wide environment
 * variables and put them back in a finally block, relying on the assembly's tests not running in
 * parallel.
 */
using System.Diagnostics;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;

namespace Desktop.Tests;

[Collection("window")]
public sealed class WindowTests(WindowFixture fx)
{
    [Fact]
    public void WithoutADisplayItSaysSoInOneLine()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting a variable to null removes it from the process, so neither kind of display
            // is announced.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var err = new StringWriter();
            // The host factory throws, so a run that got as far as making a host would not pass
            // unnoticed.
            int code = DesktopRunner.Run(new DesktopOptions(), WindowFixture.Resources, _ => throw new InvalidOperationException("no host without a window"), _ => { }, err);
            Assert.Equal(DesktopRunner.NoDisplayExitCode, code);
            // Compares the whole output, so any extra line or stack trace fails the test.
            Assert.Equal(DisplayCheck.NoDisplayMessage + Environment.NewLine, err.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Theory]
    [InlineData(":999", null, "cannot open the X display \":999\"")]
    [InlineData("not a display\u001b", null, "\"not a display\\u001b\"")]
    [InlineData(null, "wayland-99", "needs an X server")]
    public void ADisplaySetButUnusableIsOneLineNotACrash(string? display, string? wayland, string says)
    {
        var before = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            var err = new StringWriter();
            int code = DesktopRunner.Run(new DesktopOptions(), WindowFixture.Resources, _ => throw new InvalidOperationException("no host without a window"), _ => { }, err);
            Assert.Equal(DesktopRunner.NoDisplayExitCode, code);
            string line = Assert.Single(err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("no display: ", line, StringComparison.Ordinal);
            Assert.Contains(says, line, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", before.Item2);
        }
    }

    /// <summary>
    /// The AMD row names LLVM too, although it is a hardware driver, so a match on LLVM alone would
    /// be wrong. An empty name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldByName(string renderer, bool software) =>
        Assert.Equal(software, DesktopWindow.IsSoftware(renderer));

    [Fact]
    public void TheRendererIsReadFromTheWindowsContext() => fx.Run(() =>
    {
        var w = fx.RequireWindow();
        Assert.NotEqual("", w.RendererName);
        // The expected value comes from the reported name, so the test holds on machines with or
        // without a graphics card.
        Assert.Equal(DesktopWindow.IsSoftware(w.RendererName), w.IsSoftwareRenderer);
    });

    // source rect in texture pixels (y down), the element's rect in canvas units (y up), the visible part
    [Theory]
    [InlineData(0, 0, 512, 512, 0, 0, 1000, 1000, 152, 152, 208, 208, true, 152, 152, 208, 208, 296.875, 296.875, 406.25, 406.25)]
    [InlineData(0, 0, 100, 50, 0, 0, 100, 50, 0, 0, 100, 10, true, 0, 0, 100, 10, 0, 40, 100, 10)]   // only the top rows: the top of the box
    [InlineData(0, 0, 100, 50, 10, 20, 200, 100, 50, 0, 50, 50, true, 50, 0, 50, 50, 110, 20, 100, 100)] // the right half
    [InlineData(0, 25, 100, 25, 0, 0, 100, 50, 0, 0, 100, 20, false, 0, 0, 0, 0, 0, 0, 0, 0)]        // a fill showing none of it
    public void ASpriteIsDrawnOverItsVisiblePartOnly(float sx, float sy, float sw, float sh, float lx, float ly, float lw, float lh,
        float vx, float vy, float vw, float vh, bool drawn, float ex, float ey, float ew, float eh, float fx0, float fy0, float fw, float fh)
    {
        var src = new Wobblepath.Engine.UI.UiRect(sx, sy, sw, sh);
        var local = new Wobblepath.Engine.UI.UiRect(lx, ly, lw, lh);
        // Both rectangles are passed by ref and cut down in place. Source y runs down and canvas y
        // up, so the new bottom is measured from the source's last row. In the first case one
        // pixel is 1000 / 512 = 1.953125 units, and the 512 - 360 = 152 rows below the visible
        // part put the bottom at 296.875.
        Assert.Equal(drawn, Wobblepath.Engine.Desktop.Rendering.UiRenderer.CropToVisible(ref src, ref local, new(vx, vy, vw, vh)));
        // With nothing visible only the returned false matters; the rectangles are not checked.
        if (!drawn) return;
        Assert.Equal(new Wobblepath.Engine.UI.UiRect(ex, ey, ew, eh), src);
        Assert.Equal((fx0, fy0, fw, fh), (local.X, local.Y, local.Width, local.Height), new FloatTuple());
    }

    /// <summary>
    /// Compares the four numbers to within 0.001, since scaling leaves rounding errors.
    /// </summary>
    private sealed class FloatTuple : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-3f && MathF.Abs(a.Item4 - b.Item4) < 1e-3f;
        /// <summary>
        /// Values that count as equal must share a hash code, and nearly equal floats would hash
        /// differently, so all get the same one.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void DefaultOptionsAreAPortraitPhoneWindow()
    {
        var d = new DesktopOptions();
        // Msaa is expected to be null, meaning no choice was made, which is different from false.
        Assert.Equal((540, 960, true, false, (bool?)null), (d.Width, d.Height, d.Resizable, d.VSync, d.Msaa));
    }

    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Each argument is added on its own, so spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    private static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool", ["search", "--name", WindowFixture.WindowTitle]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Reads all output before waiting, because a child blocked on a full pipe would not exit.
        // If several windows match the title, the last id listed is used.
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        p.WaitForExit(5000);
        return id ?? throw new InvalidOperationException("xdotool found no window named " + WindowFixture.WindowTitle + "");
    }

    [Fact]
    public void XdotoolDragsBecomeTouchesAndClicksPressTheButton()
    {
        var scene = new SmallScene();
        var touches = new List<Touch>();
        fx.Run(() =>
        {
            var window = fx.RequireWindow();
            // The fixture opens the window hidden, so it is shown for this test and hidden again
            // in the finally block.
            window.SetVisible(true);
            using var platform = new DesktopPlatform(window, WindowFixture.Resources);
            var host = new EngineHost(new ContentLibrary(WindowFixture.Resources), new VirtualTimeSource(1 / 60.0), platform);
            try
            {
                host.Scenes.RegisterBuilder("Small", scene.Build);
                host.Scenes.Load("Small");
                host.RunFrames(5);
                var id = WindowId();
                // Runs n frames and records the first touch of each frame that has one. Frames
                // without a touch add nothing, so the list holds only the drag and then the tap.
                void Frames(int n)
                {
                    for (int i = 0; i < n; i++)
                    {
                        host.RunFrame();
                        if (InputState.Current.TouchCount > 0) touches.Add(InputState.Current.GetTouch(0));
                    }
                }

                Xdotool("mousemove", "--window", id, "100", "200");
                Frames(3);
                Xdotool("mousedown", "1");
                Frames(3);
                // One jump while the button is held, so just one frame should report movement.
                Xdotool("mousemove", "--window", id, "180", "160");
                Frames(3);
                Xdotool("mouseup", "1");
                Frames(3);

                // a person's tap on the start button, at its place on screen (y down from the window's top)
                Xdotool("mousemove", "--window", id, "270", "790");
                Frames(2);
                // "xdotool click" presses and releases within one event poll, which no frame sees;
                // a person (and a test) holds the button for a frame or more
                Xdotool("mousedown", "1");
                Frames(2);
                Xdotool("mouseup", "1");
                Frames(3);
                Assert.Equal(540, InputState.Current.ScreenWidth);
            }
            finally
            {
                // The host goes first; the platform's using disposes it only after this block. The
                // window belongs to the fixture and stays open.
                host.Dispose();
                ShaderGlobals.Reset();
                window.SetVisible(false);
            }
        });

        // Stops before the first Ended touch, which leaves the later tap out of the drag.
        var drag = touches.TakeWhile(t => t.Phase != TouchPhase.Ended).ToList();
        Assert.Equal(TouchPhase.Began, drag[0].Phase);
        Assert.Equal(new Vector2(100, 960 - 200), drag[0].Position); // bottom-left origin
        var moved = Assert.Single(drag, t => t.Phase == TouchPhase.Moved);
        // x goes from 100 to 180, and window y from 200 up to 160, which is +40 once y points up.
        Assert.Equal(new Vector2(80, 40), moved.DeltaPosition);
        Assert.All(drag.Skip(1).Where(t => t.Phase != TouchPhase.Moved), t => Assert.Equal(TouchPhase.Stationary, t.Phase));
        // The release is reported where the pointer was last moved: 960 - 160 = 800.
        Assert.Contains(touches, t => t.Phase == TouchPhase.Ended && t.Position == new Vector2(180, 800));
        // Exactly one click: the drag must not press the button, and the tap must press it once.
        Assert.Equal(1, scene.Clicks);
    }
}
