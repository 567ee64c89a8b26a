using System.Runtime.ExceptionServices;
using Autoplay;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Audio;
using Wobblepath.Engine.Desktop.Platform;

namespace Wobblepath.App;

/// <summary>The game in a window, paced by the window at the clock's target frame rate.</summary>
internal static class WindowedGame
{
    public static int Run(LaunchOptions options)
    {
        var content = GameSetup.OpenContent(options.ContentDir);
        var store = GameSetup.OpenStore(options.DataDir);
        if (options.Run.StartLevel is { } level) GameSetup.StartAt(store, content, level);
        GameSetup.WarmFirstLevel(content, store);
        var placement = WindowMemory.Restore(options);
        using var session = new WindowSession(options);
        using var window = DesktopWindow.Open(options.Window, out var error);
        if (window == null)
        {
            Console.Error.WriteLine("wobblepath: " + error);
            return DesktopRunner.NoDisplayExitCode;
        }
        using var platform = new DesktopPlatform(window, content.Root);
        using var host = GameStart.NewHost(content, session.Time, platform, store);
        session.Attach(host, platform, window);
        // a run drawn faster than real time would only be heard as noise
        using var audio = GameSetup.OpenAudio(host, RaylibAudio.Open(line => Console.Error.WriteLine("wobblepath: " + line)), options.Mute || !session.Paced);
        using var runEnding = new RunEndingErrors(host);
        // Every reported error is rethrown at the end of its frame; the loop below decides
        // whether it ends the run or play goes on past it.
        ErrorReporter.FailFast = true;
        host.Scenes.Started += s => Console.WriteLine($"scene {s.Name}");
        GameStart.LoadStartup(host);
        var stats = options.FrameStats ? new FrameStats() : null;
        int appliedFps = options.Window.TargetFps;
        while (!window.ShouldClose && !host.QuitRequested && !session.Done)
        {
            session.BeforeFrame();
            // an error that escaped the frame unreported goes up to the program as it is; a
            // reported one has been written with its stack, and play goes on past it unless it
            // ends the run
            try { host.RunFrame(); }
            catch (Exception e) when (RunErrors.WasReported(e)) { }
            if (runEnding.First is { } fatal) ExceptionDispatchInfo.Throw(fatal);
            // the window opens and plays while the content check runs; a fault it finds ends the run here
            LateContentCheck.ThrowIfFailed();
            stats?.FramePresented();
            // the game asks for its frame rate through the clock, unless the player chose one
            if (session.Paced && !options.FpsChosen && host.Clock.TargetFrameRate != appliedFps)
            {
                appliedFps = host.Clock.TargetFrameRate;
                window.SetTargetFps(appliedFps);
            }
        }
        // closing the window or quitting: the store wrote every change as it came, unless the disk refused
        // one; a store held in memory on purpose (a start level, a replay's saves) is not written
        // (once the content check has passed: what a run on bad content changed is never written)
        LateContentCheck.Join();
        if (store is { IsDirty: true, IsReadOnly: false, SaveOnEverySet: true }) store.Save();
        WindowMemory.Keep(options, window, placement);
        if (window.LastScreenshot != null) Console.WriteLine($"screenshot {window.LastScreenshot}");
        if (stats != null)
        {
            Console.WriteLine(stats.Summary());
            // what the times were taken with: paced frames only show how many missed the pace
            int fps = session.Paced ? appliedFps : 0;
            Console.WriteLine($"frame-setup: {window.Describe()}, {(fps > 0 ? $"paced to {fps} fps" : "unpaced")}");
        }
        return session.Finish();
    }
}
