using System.Globalization;
using System.Text;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>How the player steers: dragging the mouse (the phone's touch) or the A/D keys.</summary>
internal enum SteeringInput { Touch, Keyboard }

internal enum PilotKind { Auto, Person, SlowPerson }

/// <summary>Which levels a run plays, on what clock, and who steers the headless run.</summary>
internal sealed class RunChoices
{
    /// <summary>Catalogue position to start at, from 1; null plays on from the saves.</summary>
    public int? StartLevel { get; set; }
    /// <summary>Levels the headless run plays one after another (int.MaxValue: the whole catalogue); null: one run as saved.</summary>
    public int? Levels { get; set; }
    public int Hz { get; set; } = 60;
    public PilotKind Pilot { get; set; }
    public int Seed { get; set; } = 1;

    public string? HeadlessOnly => Levels is not null ? "--levels" : Hz != 60 ? "--hz" : Pilot != PilotKind.Auto ? "--pilot" : Seed != 1 ? "--seed" : null;
}

/// <summary>A bad command line: one line for the player, exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Everything the command line can say, for both the window and the headless run. All of it is
/// read and checked here, before a window opens or a file is touched, so a typo never starts
/// the game with a setting the player did not ask for.
/// </summary>
internal sealed partial class LaunchOptions
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public SteeringInput Input { get; private set; } = SteeringInput.Touch;
    public bool FrameStats { get; private set; }
    /// <summary>Start without sound; the stored mute switch is left as it is.</summary>
    public bool Mute { get; private set; }
    /// <summary>The player named a frame rate: it wins over the one the game asks for.</summary>
    public bool FpsChosen { get; private set; }
    /// <summary>The player named a window size: it wins over the remembered one.</summary>
    public bool SizeChosen { get; private set; }
    public const string FontsVariable = "WOBBLEPATH_FONTS";

    public DesktopOptions Window { get; } = new()
    {
        Title = "Wobblepath",
        FontFiles = (Environment.GetEnvironmentVariable(FontsVariable) ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        FontSettingName = FontsVariable,
    };
    public RunChoices Run { get; } = new();
    /// <summary>The data folder the options name, once <see cref="Check"/> found it usable.</summary>
    public string? DataFolder { get; private set; }

    /// <summary>Window options met on this command line (they make no sense with --headless).</summary>
    private readonly List<string> windowOnly = new();

    private sealed record Option(string Name, string? Value, string Help, bool WindowOnly, Action<LaunchOptions, string> Apply);

    private static readonly Option[] Options =
    [
        new("--help", null, "show this list and quit", false, (o, _) => o.Help = true),
        new("--headless", null, "run without a window on a virtual clock: an autopilot plays one run through the touch input", false, (o, _) => o.Headless = true),
        new("--data-dir", "DIR", "where progress is saved (default: $WOBBLEPATH_DATA_DIR, else $XDG_DATA_HOME/wobblepath)", false,
            (o, v) => o.DataDir = v),
        new("--content", "DIR", "content folder (default: $WOBBLEPATH_CONTENT, else content/Resources of the checkout)", false,
            (o, v) => o.ContentDir = v),
        new("--level", "N", "start at level N of the catalogue, without reading or writing the saved level", false,
            (o, v) => o.Run.StartLevel = WholeNumber(v, "--level", 1, 100_000)),
        new("--levels", "all|N", "headless: play every level (or N levels) in order from a fresh save, then print a table", false,
            (o, v) => o.Run.Levels = v == "all" ? int.MaxValue : WholeNumber(v, "--levels (all or a count)", 1, 100_000)),
        new("--hz", "N", "headless: frames per second of the virtual clock, 10 to 1000 (default 60)", false,
            (o, v) => o.Run.Hz = WholeNumber(v, "--hz", 10, 1000)),
        new("--pilot", "auto|person|slow-person", "headless: who steers: the autopilot (default) or a person model reacting in 200 or 300 ms", false,
            (o, v) => o.Run.Pilot = Choice(v, "--pilot", ("auto", PilotKind.Auto), ("person", PilotKind.Person), ("slow-person", PilotKind.SlowPerson))),
        new("--seed", "N", "headless: seed of the person model (default 1)", false, (o, v) => o.Run.Seed = WholeNumber(v, "--seed", 0, int.MaxValue)),
        new("--mute", null, "start without sound (M or the menu's speaker brings it back); the saved setting is not changed", false,
            (o, _) => o.Mute = true),
        new("--input", "touch|keyboard", "steer by dragging the mouse sideways (touch, default) or with A/D (keyboard)", true,
            (o, v) => o.Input = Choice(v, "--input", ("touch", SteeringInput.Touch), ("keyboard", SteeringInput.Keyboard))),
        new("--size", "WxH", "window size (default: as the window was last left, else 540x960)", true,
            (o, v) => { ParseSize(o.Window, v); o.SizeChosen = true; }),
        new("--fullscreen", null, "start covering the screen (F11 switches at any time)", true, (o, _) => o.Window.Fullscreen = true),
        new("--fps", "N", "frame rate to pace to, 0 to 1000 (default 60; 0 = unpaced)", true,
            (o, v) => { o.Window.TargetFps = WholeNumber(v, "--fps", 0, 1000); o.FpsChosen = true; }),
        new("--vsync", null, "wait for vertical sync", true, (o, _) => o.Window.VSync = true),
        new("--msaa", "on|off", "4x multisampling of the world (default: off on a software GL renderer, where it is slow, on elsewhere)", true,
            (o, v) => o.Window.Msaa = Choice(v, "--msaa", ("on", true), ("off", false))),
        new("--render-scale", "S", "draw the world at S times the window's size, 0.5 to 1, scaled up to fill it (default: 0.5 on a software GL renderer, 1 elsewhere); the interface stays at full size", true,
            (o, v) => o.Window.RenderScale = Fraction(v, "--render-scale", DesktopOptions.MinRenderScale, DesktopOptions.MaxRenderScale)),
        new("--hidden", null, "no visible window, draw off-screen", true, (o, _) => o.Window.Hidden = true),
        new("--offscreen", null, "draw off-screen and show the picture scaled into the window", true, (o, _) => o.Window.Offscreen = true),
        new("--title", "TEXT", "window title (default Wobblepath)", true, (o, v) => o.Window.Title = v),
        new("--screenshot", "PATH", "save a PNG of frame N (see --screenshot-frame), then quit", true, (o, v) => o.Window.ScreenshotPath = v),
        new("--screenshot-frame", "N", "which frame --screenshot saves, from 1 (default 30)", true,
            (o, v) => o.Window.ScreenshotFrame = WholeNumber(v, "--screenshot-frame", 1, int.MaxValue)),
        new("--frames", "N", "quit after N frames (default 0 = when the window is closed)", true,
            (o, v) => o.Window.MaxFrames = WholeNumber(v, "--frames", 0, int.MaxValue)),
        new("--frame-stats", null, "at exit, print the median and 99th-percentile frame time and the time to the first frame", true,
            (o, _) => o.FrameStats = true),
        new("--autoplay", null, "the autopilot presses start and plays one run in the window through the touch input (the mouse is ignored), then quits", false,
            (o, _) => o.Autoplay = true),
        new("--record", "PATH", "record the window: a video (.mp4 .mkv .webm .mov .avi) through ffmpeg, else numbered PNGs in the folder PATH", true,
            (o, v) => o.RecordPath = v),
        new("--record-input", "PATH", "save the run's input, frame times, saves and random state to a replay file", false,
            (o, v) => o.RecordInputPath = v),
        new("--replay", "PATH", "play a replay file again (in the window, or with --headless) and print its result line", false,
            (o, v) => o.ReplayPath = v),
    ];

    private static readonly (string Name, string Help)[] EnvironmentVariables =
    [
        (GameSetup.DataFolder.EnvironmentVariable, "the data folder, when --data-dir is not given"),
        ("XDG_DATA_HOME", "the data folder is its wobblepath folder, when neither of the above is given"),
        ("HOME", "else the data folder is ~/.local/share/wobblepath"),
        ("WOBBLEPATH_CONTENT", "the content folder, when --content is not given"),
        ("WOBBLEPATH_BUILD_SETTINGS", "the build settings file (default: build-settings.json beside the program)"),
        ("WOBBLEPATH_ATTRIBUTION_DEV_KEY", "the attribution SDK's developer key (over the build settings)"),
        ("WOBBLEPATH_ATTRIBUTION_APP_ID", "the attribution SDK's app identifier"),
        ("WOBBLEPATH_ATTRIBUTION_RECEIVER", "the attribution SDK's callback object name"),
        (FontsVariable, "font files to use before the system's, separated by ':' (a file, or file#face)"),
        ("WOBBLEPATH_TRACE", "headless: print the jelly every N frames and every hit"),
        ("WOBBLEPATH_TRACE_PILOT", "headless: 1 prints what the autopilot plans"),
        ("WOBBLEPATH_BUILD", "play.sh: native (default) runs the natively compiled program, jit the JIT build"),
        ("DISPLAY, WAYLAND_DISPLAY", "the display the window opens on"),
    ];

    public static string Usage
    {
        get
        {
            var b = new StringBuilder("usage: wobblepath [options]\n");
            b.Append("Plays Wobblepath in a window: drag the mouse sideways to steer the jelly.\n\n");
            foreach (var o in Options)
            {
                var left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
                if (o.Name == "--help") left = "-h, --help";
                b.Append("  ").Append(left.PadRight(26)).Append(' ').Append(o.Help);
                if (o.WindowOnly) b.Append(" [window]");
                b.Append('\n');
            }
            b.Append("\nOptions marked [window] cannot be used with --headless. A value may follow as the next\n")
             .Append("argument or after '=' (--fps=30). Exit codes: 0 done, 1 the game failed, 2 bad command\n")
             .Append("line or no display, 3 bad content.\n\nEnvironment:\n");
            foreach (var (name, help) in EnvironmentVariables)
                b.Append("  ").Append(name.PadRight(32)).Append(' ').Append(help).Append('\n');
            return b.ToString();
        }
    }

    /// <summary>True when the arguments ask for help, whatever else they hold.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>Reads every argument; the first that is wrong throws a <see cref="UsageException"/>.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "-h") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument {Quote(arg)}: options start with --");
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg : arg[..eq];
            var option = Options.FirstOrDefault(o => o.Name == name)
                ?? throw new UsageException($"unknown option {Quote(name)}");
            string value = "";
            if (option.Value is null)
            {
                if (eq >= 0) throw new UsageException($"{name} takes no value");
            }
            else
            {
                if (eq >= 0) value = arg[(eq + 1)..];
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else value = "";
                if (value.Length == 0)
                    throw new UsageException($"{name} needs a value: {name} {option.Value}");
            }
            option.Apply(result, value);
            if (option.WindowOnly && !result.windowOnly.Contains(name)) result.windowOnly.Add(name);
        }
        if (result.windowOnly.Contains("--screenshot-frame") && result.Window.ScreenshotPath is null)
            throw new UsageException("--screenshot-frame needs --screenshot PATH");
        return result;
    }

    /// <summary>
    /// Checks what the options name on disk, so a run cannot fail minutes in because of them:
    /// the data folder is a folder we can write to, the content folder exists, the screenshot can
    /// be written. Window options with --headless are refused rather than silently ignored.
    /// </summary>
    public void Check()
    {
        if (ContentDir is not null && !Directory.Exists(ContentDir))
            throw new UsageException(File.Exists(ContentDir)
                ? $"--content {Quote(ContentDir)} is a file, not a folder"
                : $"--content {Quote(ContentDir)}: no such folder");
        // the variable is the option's stand-in, so it is checked the same way
        if (ContentDir is null && Environment.GetEnvironmentVariable(Dependencies.Core.Content.GameContentFolder.Variable) is { Length: > 0 } envContent && !Directory.Exists(envContent))
            throw new UsageException(File.Exists(envContent)
                ? $"WOBBLEPATH_CONTENT {Quote(envContent)} is a file, not a folder"
                : $"WOBBLEPATH_CONTENT {Quote(envContent)}: no such folder");
        if (Window.ScreenshotPath is { } shot) CheckScreenshot(shot);
        if (!Headless && Run.HeadlessOnly is { } only)
            throw new UsageException($"{only} plays headless: it needs --headless");
        if (Headless && windowOnly.Count > 0)
            throw new UsageException($"{windowOnly[0]} needs a window: it cannot be used with --headless");
        CheckRecording();
        // last: it makes the folder, which should not happen for a command line that fails anyway
        // (a replay plays on the saves it recorded, and never opens the data folder)
        if (ReplayPath is null) CheckDataDir();
    }

    private void CheckDataDir()
    {
        string source = DataDir is not null ? "--data-dir" : GameSetup.DataFolder.EnvironmentVariable;
        string dir;
        try { dir = GameSetup.DataFolder.Resolve(DataDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{source}: {Quote(DataDir ?? "")} is not a usable path");
        }
        catch (NoDataDirectoryException e)
        {
            throw new UsageException(e.Message);
        }
        bool fromUser = DataDir is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GameSetup.DataFolder.EnvironmentVariable));
        string named = fromUser ? $"{source} {Quote(dir)}" : $"the data folder {Quote(dir)}";
        if (File.Exists(dir)) throw new UsageException($"{named} is a file, not a folder");
        try
        {
            // The store writes on every change; find out now, not at the first save, that it can't.
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-check-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{named} cannot be written: {OneLine(e.Message)}");
        }
        // a save its owner made read-only is as unwritable as a read-only folder, also for root
        string store = Path.Combine(dir, KeyValueStore.FileName);
        if (RegularFile.IsRegular(store) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(store) & UnixFileMode.UserWrite) == 0)
            throw new UsageException($"{named} holds a read-only {KeyValueStore.FileName}, so progress could not be saved");
        DataFolder = dir;
    }

    private static void CheckScreenshot(string shot)
    {
        if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot {Quote(shot)}: the picture is a PNG, so the path must end in .png");
        CheckWritableFile("--screenshot", shot);
    }

    /// <summary>The file an option names is not a folder, its folder exists, and a file can be written there.</summary>
    private static void CheckWritableFile(string option, string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"{option} {Quote(path)} is a folder");
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new UsageException($"{option} {Quote(path)}: the folder {Quote(folder)} does not exist");
        // a link to a device or pipe would take the file and keep nothing (or block)
        if (RegularFile.Exists(full) && !RegularFile.IsRegular(full))
            throw new UsageException($"{option} {Quote(path)} cannot be written: {RegularFile.Problem(full, long.MaxValue)}");
        try
        {
            if (File.Exists(full)) { using (new FileStream(full, FileMode.Open, FileAccess.Write)) { } }
            else { using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} {Quote(path)} cannot be written: {OneLine(e.Message)}");
        }
    }

    private static int WholeNumber(string v, string name, int min, int max)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        string range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
        throw new UsageException($"{name} takes a whole number {range}, not {Quote(v)}");
    }

    private static float Fraction(string v, string name, float min, float max)
    {
        if (float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) && f >= min && f <= max) return f;
        throw new UsageException($"{name} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {Quote(v)}");
    }

    private static T Choice<T>(string v, string name, params (string Word, T Value)[] choices)
    {
        foreach (var (word, value) in choices)
            if (v == word) return value;
        throw new UsageException($"{name} takes {string.Join(" or ", choices.Select(c => c.Word))}, not {Quote(v)}");
    }

    private static void ParseSize(DesktopOptions w, string v)
    {
        var parts = v.Split('x');
        const int Max = 8192;
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > Max || height is < 1 or > Max)
            throw new UsageException($"--size takes WIDTHxHEIGHT from 1x1 to {Max}x{Max}, e.g. 540x960, not {Quote(v)}");
        w.Width = width;
        w.Height = height;
    }

    /// <summary>Quotes a value for an error line, with control characters escaped so it stays one line.</summary>
    internal static string Quote(string v)
    {
        var b = new StringBuilder("\"");
        foreach (var c in v)
        {
            if (char.IsControl(c)) b.Append($"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");
}
