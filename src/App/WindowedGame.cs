using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;

namespace Wobblepath.App;

/// <summary>The game in a window, paced by the window at the clock's target frame rate.</summary>
internal static class WindowedGame
{
    public static int Run(IReadOnlyList<string> args)
    {
        DesktopOptions options;
        List<string> rest;
        try { options = DesktopOptions.Parse(args, out rest); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var content = GameSetup.OpenContent(GameSetup.Option(rest, "--content"));
        using var window = DesktopWindow.Open(options, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using var platform = new DesktopPlatform(window, content.Root);
        using var host = new EngineHost(content, new WallTimeSource(), platform);
        host.SetService(GameSetup.OpenStore(rest));
        host.Scenes.Started += s => EngineLog.Info($"scene {s.Name}");
        host.Scenes.Load(GameSetup.StartupScene);
        int appliedFps = options.TargetFps;
        while (!window.ShouldClose)
        {
            host.RunFrame();
            // the game asks for its frame rate through the clock
            if (host.Clock.TargetFrameRate != appliedFps)
            {
                appliedFps = host.Clock.TargetFrameRate;
                window.SetTargetFps(appliedFps);
            }
        }
        if (window.LastScreenshot != null) Console.WriteLine($"screenshot {window.LastScreenshot}");
        return 0;
    }
}
