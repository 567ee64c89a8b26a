namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>Window settings; the program fills them from its command line.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Wobblepath";
    public bool Resizable { get; set; } = true;
    /// <summary>Top-left corner on the desktop; null lets the system place the window.</summary>
    public (int X, int Y)? Position { get; set; }
    /// <summary>Open covering the whole screen (a borderless window the size of the monitor); F11 toggles.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Shrink the window to its monitor if it is larger (a size remembered from a larger screen).</summary>
    public bool FitToMonitor { get; set; }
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
    public string? IconPath { get; set; }
    /// <summary>4x multisampling; on the software renderer it costs about three times the frame, so tests turn it off.</summary>
    public bool Msaa { get; set; } = true;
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
