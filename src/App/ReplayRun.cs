using Autoplay;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>
/// <c>--replay</c>: plays a recorded run again from its file, headless here or in the window
/// (<see cref="WindowSession"/>). The run starts from the recorded saves in a store of its own (the
/// player's saves are never read or touched), with the recorded random state, and each frame gets
/// the recorded time and input; once the frames are used up the replay ends.
/// </summary>
internal static class ReplayRun
{
    /// <summary>The replay being played, when <c>--replay</c> asked for one.</summary>
    public static ReplayFile? Playing { get; set; }

    public static int Headless(LaunchOptions options)
    {
        var replay = Playing!;
        ErrorReporter.FailFast = true;
        GlobalRandom.State = replay.Random;
        var content = GameSetup.OpenContent(options.ContentDir);
        var input = new InputPlayback(replay.Frames);
        using var host = GameStart.NewHost(content, new TimePlayback(replay.Times), new ReplayPlatform(input), GameSetup.OpenStore(null));
        // the headless run's silent sound, so the game hears what it heard
        var sounds = new SilentAudio(host.Clock);
        using var audio = GameSetup.OpenAudio(host, sounds, options.Mute);
        var report = new RunReport(host, states: true);
        GameStart.LoadStartup(host);
        while (!input.Finished)
        {
            host.RunFrame();
            LateContentCheck.ThrowIfFailed();
        }
        Console.WriteLine(HeadlessCycle.SoundsLine(sounds));
        return Finished(report, replay, input.Played);
    }

    /// <summary>The saves the run was recorded on, in memory: a store in a folder that is never made.</summary>
    public static KeyValueStore Store(ReplayFile replay)
    {
        var store = new KeyValueStore(Path.Combine(Path.GetTempPath(), $"wobblepath-replay-{Guid.NewGuid():N}"))
        {
            SaveOnEverySet = false,
        };
        foreach (var v in replay.Store)
        {
            switch (v.Value)
            {
                case int i: store.SetInt(v.Key, i); break;
                case float f: store.SetFloat(v.Key, f); break;
                default: store.SetString(v.Key, (string)v.Value); break;
            }
        }
        return store;
    }

    /// <summary>The last line of a replay; exit code 1 when it did not play the level it recorded.</summary>
    public static int Finished(RunReport report, ReplayFile replay, int frames)
    {
        if (replay.Level >= 0 && report.FirstLevel != replay.Level)
        {
            Console.Error.WriteLine($"wobblepath: the replay was recorded on level {replay.Level} but played level {report.FirstLevel}");
            return 1;
        }
        Console.WriteLine(frames >= replay.Frames.Count
            ? $"replay done after {frames} frames"
            : $"replay stopped after {frames} of {replay.Frames.Count} frames");
        return 0;
    }

    /// <summary>The headless platform of a replay: recorded input, and the screen it was recorded on for the cameras.</summary>
    private sealed class ReplayPlatform(IInputSource source) : IPlatform
    {
        public void BeginFrame(EngineHost host)
        {
            var s = InputState.Current;
            s.Update(source, host.Clock.RealTime);
            if (s.ScreenWidth > 0 && s.ScreenHeight > 0) ViewCamera.ScreenAspect = s.ScreenWidth / (float)s.ScreenHeight;
        }

        public void Present(EngineHost host) { }
    }
}
