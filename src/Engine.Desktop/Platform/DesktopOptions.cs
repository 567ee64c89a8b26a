namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>Window settings; the program fills them from its command line.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Game";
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
    /// <summary>Font files to draw text with before fontconfig's choice ("path" or "path#face").</summary>
    public IReadOnlyList<string> FontFiles { get; set; } = [];
    /// <summary>Where the player sets <see cref="FontFiles"/>, named in the warning when no face has Chinese characters.</summary>
    public string? FontSettingName { get; set; }
    /// <summary>
    /// 4x multisampling of the world (drawn into a multisampled target, then resolved); null
    /// decides by the GL renderer: off on a software one, where it costs most of the frame.
    /// </summary>
    public bool? Msaa { get; set; }
    /// <summary>
    /// The world is drawn at this share of the window's size (0.5 to 1), then scaled up; the
    /// interface keeps the full size. Null decides by the GL renderer: <see cref="SoftwareRenderScale"/>
    /// on a software one, 1 elsewhere.
    /// </summary>
    public float? RenderScale { get; set; }
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;
    /// <summary>The render scale a software renderer gets when none is asked for.</summary>
    public const float SoftwareRenderScale = 0.5f;
    /// <summary>
    /// A frame composed off the window (a scaled world) is handed to the window once the next
    /// frame's world has been sent to the driver, so the next frame's game work and draw calls run
    /// while the driver still rasterises this one. The picture reaches the screen that much later,
    /// a millisecond or two, never a frame. Frames that are read back (screenshots, recordings) are
    /// shown at once.
    /// </summary>
    public bool OverlapFrames { get; set; } = true;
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
        return X11.CanConnect(display, out string why) ? null : CannotOpen(display, why);
    }

    /// <summary>
    /// After <see cref="Problem"/> found a display: a connection to hold while the window is made, or
    /// null with the one line to print when the server keeps refusing connections.
    /// </summary>
    public static DisplayHold? Hold(out string? error)
    {
        error = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrEmpty(display)) return DisplayHold.None;
        var hold = DisplayHold.Open(display, out string? why);
        if (hold is null) error = CannotOpen(display, why!);
        return hold;
    }

    private static string CannotOpen(string display, string why) =>
        $"no display: cannot open the X display {Quote(display)} named by DISPLAY ({why}): use --headless or xvfb-run";

    private static string Quote(string v) => "\"" + string.Concat(v.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";

    /// <summary>
    /// Finds the X server a DISPLAY value names and connects to its socket once, without the X library:
    /// the window library's own connection must be the first this process makes (opening and closing one
    /// through libX11 first made its later open fail now and then).
    /// </summary>
    private static class X11
    {
        public static bool CanConnect(string display, out string why)
        {
            // [host]:number[.screen]; an empty host or "unix" is this machine's socket
            int colon = display.LastIndexOf(':');
            string host = colon < 0 ? "" : display[..colon];
            string rest = colon < 0 ? "" : display[(colon + 1)..];
            int dot = rest.IndexOf('.');
            string number = dot < 0 ? rest : rest[..dot];
            if (colon < 0 || !int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n > 65535 - 6000
                || (dot >= 0 && !int.TryParse(rest[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
            {
                why = "it is not of the form [host]:number[.screen]";
                return false;
            }
            try
            {
                if (host is "" or "unix")
                {
                    string path = $"/tmp/.X11-unix/X{n}";
                    // the abstract socket first (what the X library tries first), then the file
                    if (TryUnix("\0" + path) || TryUnix(path)) { why = ""; return true; }
                    why = $"no X server listens on {path}";
                    return false;
                }
                using var tcp = new System.Net.Sockets.TcpClient();
                if (tcp.ConnectAsync(host.Trim('[', ']'), 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected) { why = ""; return true; }
                why = $"no X server answers on {host} port {6000 + n}";
                return false;
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or ArgumentException)
            {
                why = $"no X server answers there ({(e is AggregateException a ? a.InnerException?.Message : e.Message)?.ReplaceLineEndings(" ")})";
                return false;
            }
        }

        private static bool TryUnix(string path)
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return false;
            }
        }
    }
}
