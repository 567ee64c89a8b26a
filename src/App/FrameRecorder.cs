using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;

namespace Wobblepath.App;

/// <summary>Where <c>--record</c> puts what the window shows, decided when the command line is checked.</summary>
internal sealed record RecordTarget(string Path, string? Ffmpeg)
{
    public static readonly string[] VideoExtensions = [".mp4", ".mkv", ".webm", ".mov", ".avi"];

    /// <summary>A video through ffmpeg; otherwise numbered PNG frames in the folder <see cref="Path"/>.</summary>
    public bool IsVideo => Ffmpeg is not null;

    /// <summary>The video path asked for, when ffmpeg was missing and frames go to a folder instead.</summary>
    public string? InsteadOf { get; init; }

    /// <summary>The ffmpeg on the PATH, or null.</summary>
    public static string? FindFfmpeg()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)
                && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return candidate;
        }
        return null;
    }
}

/// <summary>
/// Records the window for <c>--record</c>: after each frame is drawn its pixels are read and handed
/// to a writer thread, which pipes them as raw RGBA to ffmpeg or writes them as PNGs. The video runs
/// at a fixed rate: a frame is written as many times as video frames fell due since the last one on
/// the game's clock, so on the wall clock slow frames last as long as they did, and on the virtual
/// clock every frame is one video frame.
/// </summary>
internal sealed class FrameRecorder : IDisposable
{
    // frames waiting for the writer; past this the game waits for it, and a writer that takes no frame
    // for StuckAfter is taken as hung
    private const int MaxWaiting = 3;
    private static readonly TimeSpan StuckAfter = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan FinishWithin = TimeSpan.FromSeconds(120);

    private readonly RecordTarget target;
    private readonly DesktopWindow window;
    private readonly FrameClock clock;
    private readonly int rate;
    private readonly BlockingCollection<Frame> frames = new(MaxWaiting);
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly Thread writer;
    private readonly Process? ffmpeg;
    private readonly Queue<string> ffmpegSays = new();
    private volatile string? failure;
    private long due = -1;
    private long written;
    private int width, height, skipped;
    private bool finished;

    private readonly record struct Frame(byte[] Pixels, int Count);

    private FrameRecorder(RecordTarget target, DesktopWindow window, FrameClock clock, int rate)
    {
        this.target = target;
        this.window = window;
        this.clock = clock;
        this.rate = rate;
        width = window.RenderWidth;
        height = window.RenderHeight;
        if (target.IsVideo) ffmpeg = StartFfmpeg();
        writer = new Thread(WriteFrames) { IsBackground = true, Name = "frame recorder" };
        writer.Start();
        window.FrameDrawn = OnFrameDrawn;
    }

    public static FrameRecorder Start(RecordTarget target, DesktopWindow window, FrameClock clock, int rate) =>
        new(target, window, clock, rate);

    /// <summary>The recording broke (ffmpeg stopped, a frame could not be written): the run should end.</summary>
    public bool Failed => failure is not null;

    private Process StartFfmpeg()
    {
        var psi = new ProcessStartInfo(target.Ffmpeg!)
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // odd sizes are padded by a pixel: the usual players want even ones
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba",
                     "-s", $"{width}x{height}", "-r", rate.ToString(CultureInfo.InvariantCulture), "-i", "-",
                     "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2", "-pix_fmt", "yuv420p", "-an", target.Path,
                 })
            psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        // read what it says as it says it, or a full pipe would stop it, and us with it
        p.ErrorDataReceived += (_, e) => Remember(e.Data);
        p.OutputDataReceived += (_, e) => Remember(e.Data);
        try { p.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            throw new IOException($"--record: ffmpeg ({target.Ffmpeg}) could not be started: {e.Message}");
        }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    private void Remember(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (ffmpegSays)
        {
            ffmpegSays.Enqueue(line.Trim());
            if (ffmpegSays.Count > 3) ffmpegSays.Dequeue();
        }
    }

    private string FfmpegSaid()
    {
        lock (ffmpegSays) return ffmpegSays.Count == 0 ? "" : ": " + string.Join(" / ", ffmpegSays);
    }

    private void OnFrameDrawn()
    {
        if (failure is not null || finished) return;
        long now = (long)Math.Floor(clock.RealTime * rate + 1e-6);
        // the video starts with the first frame drawn, whenever that is on the clock
        if (due < 0) due = now - 1;
        int count = (int)Math.Min(now - due, int.MaxValue);
        if (count <= 0) return;
        due = now;
        if (!spare.TryTake(out var pixels)) pixels = [];
        window.ReadPixels(ref pixels, out int w, out int h);
        if (w != width || h != height)
        {
            // a raw stream has one size; the window is made fixed-size, so this is a rare platform quirk
            skipped++;
            spare.Add(pixels);
            return;
        }
        if (!frames.TryAdd(new Frame(pixels, count), StuckAfter))
            Fail(target.IsVideo ? $"ffmpeg took no frame for {StuckAfter.TotalSeconds:0} s" : $"no frame was written for {StuckAfter.TotalSeconds:0} s");
    }

    private void WriteFrames()
    {
        var stdin = ffmpeg?.StandardInput.BaseStream;
        try
        {
            foreach (var f in frames.GetConsumingEnumerable())
            {
                string? first = null;
                for (int i = 0; i < f.Count && failure is null; i++)
                {
                    if (stdin is not null) stdin.Write(f.Pixels, 0, width * height * 4);
                    else first = WritePng(f.Pixels, written, first);
                    written++;
                }
                spare.Add(f.Pixels);
            }
            stdin?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(target.IsVideo ? "ffmpeg stopped taking frames" : e.Message.ReplaceLineEndings(" "));
            // keep taking frames, so the game never waits on a writer that is gone
            foreach (var f in frames.GetConsumingEnumerable()) spare.Add(f.Pixels);
        }
    }

    // a frame shown for several video frames is encoded once and copied
    private string WritePng(byte[] pixels, long index, string? sameAs)
    {
        string path = System.IO.Path.Combine(target.Path, $"frame-{index + 1:000000}.png");
        if (sameAs is not null) File.Copy(sameAs, path, overwrite: true);
        else DesktopWindow.SavePng(path, pixels, width, height);
        return sameAs ?? path;
    }

    private void Fail(string why)
    {
        if (failure is not null) return;
        failure = why;
        if (ffmpeg is { HasExited: false })
        {
            try { ffmpeg.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Ends the recording: the last frames are written, ffmpeg finishes the file. False, with one line
    /// on stderr saying why, when the recording broke; otherwise one line on stdout says what was written.
    /// </summary>
    public bool Finish() => Finish(report: true);

    private bool Finish(bool report)
    {
        if (finished) return failure is null;
        finished = true;
        window.FrameDrawn = null;
        frames.CompleteAdding();
        if (!writer.Join(FinishWithin)) Fail("the last frames could not be written");
        if (ffmpeg is not null)
        {
            try { ffmpeg.StandardInput.Close(); } catch (IOException) { }
            if (!ffmpeg.WaitForExit(FinishWithin))
            {
                Fail($"ffmpeg did not finish the video within {FinishWithin.TotalSeconds:0} s");
                try { ffmpeg.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            else
            {
                ffmpeg.WaitForExit(); // the last lines of what it said
                if (ffmpeg.ExitCode != 0 && failure is null) Fail($"ffmpeg failed (exit {ffmpeg.ExitCode})");
            }
        }
        if (!report) return failure is null;
        if (failure is not null)
        {
            string said = target.IsVideo ? FfmpegSaid() : "";
            Console.Error.WriteLine($"wobblepath: --record {LaunchOptions.Quote(target.Path)}: {failure}{said}");
            return false;
        }
        string what = target.IsVideo ? "a video" : "PNG frames";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"record {target.Path}: {written} frames at {rate} fps ({what}, {width}x{height})"));
        if (skipped > 0) Console.Error.WriteLine($"wobblepath: --record: {skipped} frames of another size than the first were left out");
        return true;
    }

    /// <summary>A run that ended on an error still leaves a playable video of what it showed, without a word.</summary>
    public void Dispose()
    {
        Finish(report: false);
        ffmpeg?.Dispose();
        frames.Dispose();
    }
}
