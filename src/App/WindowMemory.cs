using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>
/// The window opens where and as big as the player last left it: <see cref="WindowPlacement.FileName"/>
/// in the data folder. A --size on the command line wins over the remembered size; runs whose window is
/// not the player's (a screenshot, a hidden window) neither read nor write it.
/// </summary>
internal static class WindowMemory
{
    public static string PathIn(LaunchOptions options) => Path.Combine(GameSetup.DataFolder.Resolve(options.DataDir), WindowPlacement.FileName);

    // a run played, recorded or replayed by the program keeps to the size it opens at
    private static bool Scripted(LaunchOptions o) => o.Window.Hidden || o.Window.ScreenshotPath is not null
        || o.Autoplay || o.RecordPath is not null || o.RecordInputPath is not null || o.ReplayPath is not null;

    /// <summary>Applies the remembered placement to the window options; returns its file, or null when this run leaves it alone.</summary>
    public static string? Restore(LaunchOptions options)
    {
        if (Scripted(options)) return null;
        string path = PathIn(options);
        if (WindowPlacement.Load(path, Warn) is not { } p) return path;
        var w = options.Window;
        w.Position = (p.X, p.Y);
        if (!options.SizeChosen)
        {
            w.Width = p.Width;
            w.Height = p.Height;
            w.FitToMonitor = true;
            w.Fullscreen |= p.Fullscreen;
        }
        return path;
    }

    public static void Keep(LaunchOptions options, DesktopWindow window, string? path)
    {
        if (path is null) return;
        window.Placement.Save(path, Warn);
    }

    private static void Warn(string message) => EngineLog.Info("warning: " + message);
}
