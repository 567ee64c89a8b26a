namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>Window settings; the program fills them from its command line.</summary>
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
    public string? IconPath { get; set; }
    /// <summary>4x multisampling; on the software renderer it costs about three times the frame, so tests turn it off.</summary>
    public bool Msaa { get; set; } = true;
}

/// <summary>Is there a screen to open a window on?</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: use --headless or xvfb-run";

    public static bool HasDisplay() => Problem() is null;

    /// <summary>
    /// Why no window can be opened, or null when one can. The window library of this build draws through
    /// X11 and crashes the process when it cannot connect, so the connection is tried here first: a set
    /// but dead or garbage DISPLAY, or a Wayland session without an X server, is one line instead.
    /// </summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? NoDisplayMessage
                : $"no display: the window needs an X server (DISPLAY is not set; WAYLAND_DISPLAY {Quote(wayland)} alone cannot be used): use --headless or xvfb-run";
        return X11.CanConnect(display, out string why) ? null : $"no display: cannot open the X display {Quote(display)} named by DISPLAY ({why}): use --headless or xvfb-run";
    }

    private static string Quote(string v) => "\"" + string.Concat(v.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";

    private static unsafe class X11
    {
        public static bool CanConnect(string display, out string why)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib))
            {
                why = "the X11 client library libX11.so.6 is not installed";
                return false;
            }
            try
            {
                var open = (delegate* unmanaged<byte*, nint>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XOpenDisplay");
                var close = (delegate* unmanaged<nint, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XCloseDisplay");
                // named as this process sees it (the framework's environment, which tests can change)
                byte[] name = [.. System.Text.Encoding.UTF8.GetBytes(display), 0];
                nint connection;
                fixed (byte* p = name) connection = open(p);
                if (connection == 0)
                {
                    why = "no X server answers there";
                    return false;
                }
                close(connection);
                why = "";
                return true;
            }
            finally
            {
                System.Runtime.InteropServices.NativeLibrary.Free(lib);
            }
        }
    }
}
