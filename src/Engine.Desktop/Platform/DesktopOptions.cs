using System.Globalization;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>Window settings, from code or the command line.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Wobblepath";
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; }
    /// <summary>Frames per second to pace to; 0 runs unpaced.</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>No visible window: everything is drawn into an off-screen target (tests, CI).</summary>
    public bool Hidden { get; set; }
    /// <summary>Draw into an off-screen target even with a visible window (then shown scaled).</summary>
    public bool Offscreen { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>The screenshot is taken after this many frames.</summary>
    public int ScreenshotFrame { get; set; } = 30;
    /// <summary>Close after this many frames (0 = run until closed). A screenshot run closes after it.</summary>
    public int MaxFrames { get; set; }
    public bool Headless { get; set; }
    public string? IconPath { get; set; }

    public const string Usage =
        "  --headless             run without a window\n" +
        "  --size WxH             window size (default 540x960)\n" +
        "  --vsync                wait for vertical sync\n" +
        "  --fps N                frame rate to pace to (0 = unpaced)\n" +
        "  --hidden               no visible window, draw off-screen\n" +
        "  --screenshot PATH      save a PNG after N frames, then quit\n" +
        "  --screenshot-frame N   which frame to save (default 30)\n" +
        "  --frames N             quit after N frames";

    /// <summary>Reads the options it knows; anything else is returned in <paramref name="rest"/>.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        var o = new DesktopOptions();
        rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new ArgumentException($"{a} needs a whole number");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--vsync": o.VSync = true; break;
                case "--hidden": o.Hidden = true; break;
                case "--offscreen": o.Offscreen = true; break;
                case "--fps": o.TargetFps = NextInt(); break;
                case "--frames": o.MaxFrames = NextInt(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--screenshot-frame": o.ScreenshotFrame = Math.Max(1, NextInt()); break;
                case "--title": o.Title = Next(); break;
                case "--size":
                {
                    var s = Next().Split('x');
                    if (s.Length != 2 || !int.TryParse(s[0], out var w) || !int.TryParse(s[1], out var h) || w <= 0 || h <= 0)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, e.g. 540x960");
                    o.Width = w; o.Height = h;
                    break;
                }
                default: rest.Add(a); break;
            }
        }
        return o;
    }
}

/// <summary>Is there a screen to open a window on?</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless or xvfb-run";

    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
