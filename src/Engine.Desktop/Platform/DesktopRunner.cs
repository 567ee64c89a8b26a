using Wobblepath.Engine.Core;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// Runs an engine host in a window: opens it (or says in one line why it can't and returns 2),
/// plugs in the desktop platform, loops until the window closes, a frame limit is reached or the
/// screenshot is taken.
/// </summary>
public static class DesktopRunner
{
    public const int NoDisplayExitCode = 2;

    /// <param name="createHost">Makes the host (given the platform to draw and read input with).</param>
    /// <param name="start">Loads the first scene.</param>
    public static int Run(DesktopOptions options, string resourcesRoot, Func<IPlatform, EngineHost> createHost, Action<EngineHost> start, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        var window = DesktopWindow.Open(options, out var error);
        if (window is null)
        {
            errors.WriteLine(error);
            return NoDisplayExitCode;
        }
        using (window)
        {
            using var platform = new DesktopPlatform(window, resourcesRoot);
            using var host = createHost(platform);
            host.Platform = platform;
            host.Clock.TargetFrameRate = options.TargetFps;
            host.Clock.VSync = options.VSync;
            start(host);
            while (!window.ShouldClose) host.RunFrame();
            if (options.ScreenshotPath is { } shot && window.LastScreenshot is not null) Console.WriteLine($"screenshot: {shot}");
        }
        return 0;
    }
}
