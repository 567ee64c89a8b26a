using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;

namespace Wobblepath.App;

/// <summary>
/// What <c>--autoplay</c>, <c>--record</c>, <c>--record-input</c> and <c>--replay</c> add to a window
/// run: the clock it runs on, the input that replaces the window's, the recording of the picture,
/// and when the run is over. Made before the window opens (it fixes the window's size), attached
/// once the host is made, stepped around every frame.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly LaunchOptions options;
    private readonly ReplayFile? replay;
    private DesktopWindow? window;
    private RunReport? report;
    private RunScript? autoplay;
    private ScriptedInput? autoplayInput;
    private InputPlayback? playback;
    private FrameRecorder? video;

    public WindowSession(LaunchOptions options)
    {
        this.options = options;
        replay = ReplayRun.Playing;
        var w = options.Window;
        if (replay?.Frames.FirstOrDefault(f => f.ScreenWidth > 0 && f.ScreenHeight > 0) is { } first)
        {
            // the replay is laid out and culled for the screen it was recorded on
            w.Width = first.ScreenWidth;
            w.Height = first.ScreenHeight;
        }
        // a video has one size, and a recorded run keeps the screen it started with
        if (options.RecordPath is not null || options.RecordInputPath is not null || replay is not null) w.Resizable = false;

        ITimeSource time;
        if (replay is not null) time = new TimePlayback(replay.Times);
        // drawn on the virtual clock, so the video is smooth however slowly the frames are drawn
        else if (options.RecordPath is not null && options.Autoplay) time = new VirtualTimeSource(1.0 / FrameRate);
        else time = new WallTimeSource();
        Paced = options.RecordPath is null || time.IsWallClock;
        Time = InputRecording.Time(time);
        if (replay is not null) GlobalRandom.State = replay.Random;
    }

    /// <summary>The clock the host is made with.</summary>
    public ITimeSource Time { get; }

    /// <summary>False when a recording is drawn on a clock of its own: the window then draws as fast as it can.</summary>
    public bool Paced { get; }

    /// <summary>The rate of a virtual clock and of the video: the game's 60, or what --fps chose.</summary>
    public int FrameRate => options.FpsChosen && options.Window.TargetFps > 0 ? options.Window.TargetFps : 60;

    /// <summary>The run is over: the autopilot's script ended, the replay's frames ran out, or the recording broke.</summary>
    public bool Done => autoplay?.Done == true || playback?.Finished == true || video?.Failed == true;

    public void Attach(EngineHost host, DesktopPlatform platform, DesktopWindow window)
    {
        this.window = window;
        // each frame the game plays is then the same as when it was recorded
        if (options.RecordInputPath is not null || replay is not null) host.FrameExactLoads = true;
        report = new RunReport(host, states: false);
        IInputSource? input = null;
        if (options.Autoplay)
        {
            // the headless run's script: the autopilot presses start, plays one run and is done half a second after the results
            var finger = autoplayInput = new ScriptedInput(window.RenderWidth, window.RenderHeight);
            autoplay = new RunScript(host, report, finger, new RunScript.Options(scene => RunScript.Autopilot(scene, finger), LingerSeconds: 0.5));
            input = finger;
        }
        else if (replay is not null) input = playback = new InputPlayback(replay.Frames);
        if (options.RecordInputPath is not null) input = InputRecording.Input(input ?? platform.WindowInput);
        platform.InputOverride = input;
        if (options.RecordTarget is { } target)
        {
            if (target.InsteadOf is { } asked)
                Console.Error.WriteLine($"wobblepath: ffmpeg was not found, so --record {LaunchOptions.Quote(asked)} writes PNG frames into {LaunchOptions.Quote(target.Path)} instead (Debian: apt-get install ffmpeg)");
            video = FrameRecorder.Start(target, window, host.Clock, FrameRate);
        }
        if (!Paced) window.SetTargetFps(0);
    }

    public void BeforeFrame()
    {
        if (autoplay is null) return;
        autoplayInput!.ScreenWidth = window!.RenderWidth;
        autoplayInput.ScreenHeight = window.RenderHeight;
        autoplay.BeforeFrame();
    }

    /// <summary>Ends what the session runs and says how the run went: the exit code.</summary>
    public int Finish()
    {
        int code = 0;
        if (video is not null && !video.Finish()) code = 1;
        if (autoplay?.Failure is { } why)
        {
            Console.Error.WriteLine("wobblepath: autoplay failed: " + why);
            code = 1;
        }
        if (playback is not null && replay is not null && report is not null)
            code = Math.Max(code, ReplayRun.Finished(report, replay, playback.Played));
        return code;
    }

    public void Dispose() => video?.Dispose();
}
