/*
 * Checks recorded input and recorded video, mostly by running the game as a child process through
 * GameProcess.Run and judging its exit code, its output and the files it leaves. A replay counts
 * as faithful when its result line, hash included, equals the one printed while recording.
 * ReplayTests makes one headless recording lazily and derives its damaged files from it, and its
 * Window arguments and Result helper also serve the window classes. WindowRecordingTests goes
 * through ffmpeg, ffprobe and xdotool to look at real pixels. ReplayFileTests starts no process
 * and takes a ReplayFile through Write and Read directly.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Numerics;
using System.Text.RegularExpressions;
using Wobblepath.App;
using Wobblepath.Engine.Input;

namespace App.Tests;

/// <summary>Recorded runs played again, and the window recorded to a video.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Shared by the window classes below, so reading it from there also runs this class's static
    /// constructor.
    /// </summary>
    internal static readonly string[] Window = ["--hidden", "--msaa", "off", "--title", "cli-check"];
    /// <summary>
    /// Matches one whole line, such as "result won time 12.3 s size 1.05 items 7 hits 0 hash
    /// 0123456789abcdef". Multiline lets ^ and $ match at line breaks inside the output.
    /// </summary>
    private static readonly Regex ResultLine = new(@"^result (won|lost) time \d+\.\d s size \d+\.\d\d items \d+ hits \d+ hash [0-9a-f]{16}$", RegexOptions.Multiline);

    /// <summary>One headless run recorded once for every test here: its replay file and what it printed.</summary>
    private static readonly Lazy<(string File, GameProcess.Result Run)> Recorded = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("wobble-replay-").FullName;
        var file = Path.Combine(dir, "run.replay");
        var r = GameProcess.Run(["--headless", "--record-input", file]);
        // Lazy keeps an exception its factory throws, so a failed recording fails each test that
        // asks for the value, with this same message, and is not tried again.
        Assert.True(r.ExitCode == 0, r.ToString());
        return (file, r);
    });

    /// <summary>
    /// Returns the whole matched line, so comparing two of them compares outcome, time, size,
    /// items, hits and hash at once. Output without such a line fails here, with the full process
    /// result as the message.
    /// </summary>
    internal static string Result(GameProcess.Result r)
    {
        var m = ResultLine.Match(r.Stdout);
        Assert.True(m.Success, r.ToString());
        return m.Value;
    }

    /// <summary>
    /// The recording is replayed twice, headless and then in the window. Only the headless replay
    /// is also held to the order of scenes and the frame count; the window has to reach the same
    /// result line.
    /// </summary>
    [Fact]
    public void AReplayPlaysTheRecordedRunAgainInAFreshProcessHeadlessAndInTheWindow()
    {
        var (file, recorded) = Recorded.Value;
        var headless = GameProcess.Run(["--headless", "--replay", file]);
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.Equal(Result(recorded), Result(headless));
        // every scene and state change comes in the same order, at the same frames
        static string Story(GameProcess.Result r) => string.Join('\n', r.Stdout.Split('\n').Where(l => l.StartsWith("scene ") || l.StartsWith("state ") || l.StartsWith("result ")));
        // Story drops the other lines, such as the "done after" one, which reads differently in a
        // replay.
        Assert.Equal(Story(recorded), Story(headless));
        // The count comes from the recording's own output, so a change in the length of the
        // scripted run needs no edit here. The newline in the next check pins the end of the line.
        int frames = int.Parse(Regex.Match(recorded.Stdout, @"done after (\d+) frames").Groups[1].Value);
        Assert.Contains($"replay done after {frames} frames\n", headless.Stdout);

        // The same arguments as the other window runs, with a longer time limit than the headless
        // replay gets.
        var window = GameProcess.Run([.. Window, "--fps", "0", "--replay", file], timeoutMs: 120_000);
        Assert.True(window.ExitCode == 0, window.ToString());
        Assert.Equal(Result(recorded), Result(window));
    }

    /// <summary>Ways a replay file can be wrong, each made from the recorded one, and a piece of the line that says so.</summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { "missing", "does not exist" },
        { "folder", "is a folder" },
        { "garbage", "is not a replay file: it is cut short or not JSON" },
        { "truncated", "is not a replay file: it is cut short or not JSON" },
        { "other kind", "is not a replay file (it has no \"kind\"" },
        { "bad frame", "is damaged: frame 3: \"x\" is not a number" },
        { "unknown key", "is damaged: frame 2: \"Hyper\" is not a key" },
        { "other build", "was recorded by wobblepath \"0.9.0+old\"" },
        { "other content", "was recorded with other content" },
    };

    /// <summary>
    /// Builds one faulty file per case in a folder of its own and tries it in both modes. A new
    /// fault needs a row in BadReplays and a case in the switch; without the case no file is
    /// written and it behaves like "missing".
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReplays))]
    public void ABadReplayIsOneLineAndExitCodeTwo(string fault, string says)
    {
        var dir = Directory.CreateTempSubdirectory("wobble-badreplay-").FullName;
        try
        {
            var file = Path.Combine(dir, "bad.replay");
            // Read into memory as the source for the edits, so the shared recording itself is
            // never changed and the cases cannot disturb each other.
            string good = File.ReadAllText(Recorded.Value.File);
            // Declared outside the switch so that the finally can dispose the copy; it stays null
            // except in the "other content" case.
            GameProcess.ContentCopy? content = null;
            try
            {
                switch (fault)
                {
                    case "missing": break;
                    case "folder": Directory.CreateDirectory(file); break;
                    case "garbage": File.WriteAllBytes(file, [0x00, 0xff, 0x13, 0x37, 0x7b]); break;
                    // Half of the text leaves the JSON unclosed, which has to give the same
                    // message as bytes that were never JSON.
                    case "truncated": File.WriteAllText(file, good[..(good.Length / 2)]); break;
                    case "other kind": Edit(j => j["kind"] = "screenshot"); break;
                    // The message counts frames from one: index 2 here is reported as "frame 3",
                    // and index 1 in the next case as "frame 2".
                    case "bad frame": Edit(j => j["frames"]![2]!["x"] = "left"); break;
                    case "unknown key": Edit(j => j["frames"]![1]!["k"] = new JsonArray("Hyper")); break;
                    case "other build": Edit(j => j["game"] = "0.9.0+old"); break;
                    case "other content":
                        // The replay stays as recorded and the content changes instead. A newline
                        // after the JSON leaves its meaning alone, so this case needs the game to
                        // notice a difference in the bytes.
                        File.WriteAllText(file, good);
                        content = new GameProcess.ContentCopy();
                        File.AppendAllText(content.PathOf("Settings/LevelsContainer.json"), "\n");
                        break;
                }
                string[] extra = content is null ? [] : ["--content", content.Root];
                // Both modes must refuse the file alike: exit code 2 and a single line on stderr
                // that names the option and the fault.
                foreach (string[] mode in new[] { ["--headless"], Window })
                {
                    var r = GameProcess.Run([.. mode, "--replay", file, .. extra]);
                    Assert.True(r.ExitCode == 2, r.ToString());
                    Assert.Equal("", r.Stdout);
                    var line = Assert.Single(r.StderrLines);
                    Assert.StartsWith("wobblepath: --replay ", line);
                    Assert.Contains(says, line);
                }
            }
            finally { content?.Dispose(); }

            // Parses the good text anew, applies the one change and writes the result, so the file
            // stays valid JSON and differs in meaning only where the case says.
            void Edit(Action<JsonNode> change)
            {
                var json = JsonNode.Parse(good)!;
                change(json);
                File.WriteAllText(file, json.ToJsonString());
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Static initialisers run from top to bottom, so Scratch has to stay above the two paths built
    /// from it.
    /// </summary>
    private static readonly string Scratch = Directory.CreateTempSubdirectory("wobble-recargs-").FullName;
    private static readonly string FullFolder = Path.Combine(Scratch, "full");
    private static readonly string EmptyReplay = Path.Combine(Scratch, "some.replay");

    /// <summary>
    /// Runs after the field initialisers and before BadRecordingOptions can first be read, so the
    /// paths in its rows exist by the time a case uses them.
    /// </summary>
    static ReplayTests()
    {
        Directory.CreateDirectory(FullFolder);
        // One file serves two cases: it makes the folder one that "already holds files", and it is
        // itself the path that "is a file, not a folder".
        File.WriteAllText(Path.Combine(FullFolder, "old.png"), "");
        // The file has to exist, and the cases using it expect a complaint about the combination
        // of options, not about what the file holds.
        File.WriteAllText(EmptyReplay, "");
    }

    /// <summary>Each is refused at start, in one line, before a window opens or a file is written.</summary>
    public static TheoryData<string[], string> BadRecordingOptions => new()
    {
        { ["--record", FullFolder], "already holds files" },
        { ["--record", Path.Combine(Scratch, "no-such", "run.mp4")], "does not exist" },
        { ["--record", Path.Combine(FullFolder, "old.png")], "is a file, not a folder" },
        { ["--headless", "--record", Path.Combine(Scratch, "run.mp4")], "--record needs a window" },
        { ["--record-input", Scratch], "is a folder" },
        { ["--headless", "--record-input", "/proc/run.replay"], "cannot be written" },
        { ["--autoplay", "--input", "keyboard"], "--autoplay steers through the touch input" },
        { ["--replay", EmptyReplay, "--autoplay"], "--autoplay cannot be used with --replay" },
        { ["--headless", "--replay", EmptyReplay, "--record-input", Path.Combine(Scratch, "again.replay")], "--record-input cannot be used with --replay" },
        { ["--replay", EmptyReplay, "--size", "720x1280"], "--size cannot be used with --replay" },
        { ["--headless", "--replay", EmptyReplay, "--data-dir", Scratch], "--data-dir cannot be used with --replay" },
        { ["--headless", "--replay", EmptyReplay, "--level", "2"], "--level cannot be used with --replay" },
        { ["--headless", "--replay", EmptyReplay, "--hz", "30"], "--hz cannot be used with --replay" },
        { ["--headless", "--levels", "2", "--record-input", Path.Combine(Scratch, "levels.replay")], "cannot be used with --levels" },
    };

    /// <summary>
    /// Assert.Single fails on no line as well as on two, so a refusal that is silent or says more
    /// than one thing does not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecordingOptions))]
    public void BadRecordingOptionsAreOneLineAndExitCodeTwo(string[] args, string says)
    {
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("", r.Stdout);
        Assert.Contains(says, Assert.Single(r.StderrLines));
    }
}

/// <summary>A window run on the wall clock, long enough to have a class (and so a thread) of its own.</summary>
public sealed class WallClockReplayTests
{
    private static readonly string[] Window = ReplayTests.Window;
    private static string Result(GameProcess.Result r) => ReplayTests.Result(r);

    [Fact]
    public void AWindowRunOnTheWallClockIsReplayedHeadless()
    {
        // the autopilot in the window, unpaced: frame times as uneven as the software renderer makes them
        var dir = Directory.CreateTempSubdirectory("wobble-replay-").FullName;
        try
        {
            var file = Path.Combine(dir, "window.replay");
            var played = GameProcess.Run([.. Window, "--fps", "0", "--autoplay", "--record-input", file], timeoutMs: 180_000);
            Assert.True(played.ExitCode == 0, played.ToString());
            // Makes sure the recording really ran on the wall clock. Without this check a run with
            // fixed steps could pass the comparison below and prove nothing about uneven frame
            // times.
            Assert.Equal("wall", JsonNode.Parse(File.ReadAllText(file))!["clock"]!.GetValue<string>());
            var replayed = GameProcess.Run(["--headless", "--replay", file]);
            Assert.True(replayed.ExitCode == 0, replayed.ToString());
            Assert.Equal(Result(played), Result(replayed));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

/// <summary>The window recorded to a video through ffmpeg, or to PNG frames without it.</summary>
public sealed class WindowRecordingTests
{
    private static readonly string[] Window = ReplayTests.Window;

    [Fact]
    public void AnAutoplayedRunIsRecordedToAVideoOfItsFrames()
    {
        // Looked up first, so a machine without ffmpeg fails with the install hint before any time
        // goes into a run.
        var ffmpeg = RequireFfmpeg();
        var dir = Directory.CreateTempSubdirectory("wobble-video-").FullName;
        try
        {
            var video = Path.Combine(dir, "run.mp4");
            // seven seconds: the loading screen, the menu, the tap on start and the first of the run
            var r = GameProcess.Run([.. Window, "--autoplay", "--record", video, "--frames", "420"], timeoutMs: 120_000);
            Assert.True(r.ExitCode == 0, r.ToString());
            // 420 frames at 60 fps are the seven seconds of the run. The game's own claim is
            // checked here, and ffprobe checks the file independently below.
            Assert.Contains($"record {video}: 420 frames at 60 fps (a video, 540x960)\n", r.Stdout);
            // ffprobe is taken from the folder ffmpeg was found in. With -count_frames it decodes
            // the stream and counts, rather than relying on the header.
            var probe = Tool(Path.Combine(Path.GetDirectoryName(ffmpeg)!, "ffprobe"),
                "-v", "error", "-count_frames", "-show_entries", "stream=nb_read_frames,width,height", "-of", "default=nw=1", video);
            foreach (var fact in new[] { "nb_read_frames=420", "width=540", "height=960" }) Assert.Contains(fact, probe);
            // the last frame shows the run: a picture, not one flat colour
            var pixels = ToolBytes(ffmpeg, "-v", "error", "-i", video, "-vf", "select=eq(n\\,400)", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "gray", "-");
            // Raw gray is one byte a pixel, so one frame is 540 * 960 = 518400 bytes. Another
            // length means no frame, or one of another size.
            Assert.Equal(540 * 960, pixels.Length);
            double mean = pixels.Average(p => (double)p);
            // The standard deviation of the brightness: 0 for a flat frame, 127.5 for one that is
            // half black and half white.
            double spread = Math.Sqrt(pixels.Average(p => (p - mean) * (p - mean)));
            Assert.True(spread > 20, $"frame 400 is nearly flat (spread {spread:0.0})");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void WithoutFfmpegTheWindowIsRecordedAsNumberedPngs()
    {
        var dir = Directory.CreateTempSubdirectory("wobble-frames-").FullName;
        try
        {
            // a PATH with the font lookup the window uses, and no ffmpeg
            var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
            // Only fc-match is linked into the folder, and that folder is the child's whole PATH,
            // so an ffmpeg installed on the machine stays out of reach. This process keeps its own
            // PATH.
            if (Which("fc-match") is { } fc) File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fc);
            var video = Path.Combine(dir, "run.mp4");
            var r = GameProcess.Run([.. Window, "--autoplay", "--record", video, "--frames", "40"],
                environment: new Dictionary<string, string?> { ["PATH"] = bin });
            Assert.True(r.ExitCode == 0, r.ToString());
            var notice = Assert.Single(r.StderrLines);
            Assert.Contains("ffmpeg was not found", notice);
            // The frames go to a folder named like the video without its extension. The numbers
            // are padded to six digits, so sorting by name is also sorting by number: frame-000002
            // comes before frame-000010.
            var frames = Directory.GetFiles(Path.Combine(dir, "run")).Select(Path.GetFileName).Order().ToArray();
            // Compares the whole sequence, so a gap, a frame too many or a stray file fails.
            Assert.Equal(Enumerable.Range(1, 40).Select(i => $"frame-{i:000000}.png"), frames);
            Assert.False(File.Exists(video));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AnFfmpegThatStopsEndsTheRunWithOneLineInsteadOfAHang()
    {
        var dir = Directory.CreateTempSubdirectory("wobble-badffmpeg-").FullName;
        try
        {
            var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
            var fake = Path.Combine(bin, "ffmpeg");
            File.WriteAllText(fake, "#!/bin/sh\necho 'encoder gave up' >&2\nexit 1\n");
            // Without the execute bit the script could not be started, and the test would meet a
            // different failure from the one it is about.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
            // The fake's folder comes first, so it is found ahead of a real ffmpeg, while other
            // programs on the PATH stay available.
            var path = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
            // Far more frames than are needed to meet the dead encoder, so the failure has to end
            // the run and not the frame limit.
            var r = GameProcess.Run([.. Window, "--autoplay", "--record", Path.Combine(dir, "run.mp4"), "--frames", "3000"],
                environment: new Dictionary<string, string?> { ["PATH"] = path });
            // Exit code 1 marks a failure during the run, unlike the 2 that refused options give
            // above. The single line must also pass on the encoder's own words.
            Assert.True(r.ExitCode == 1, r.ToString());
            var line = Assert.Single(r.StderrLines);
            Assert.Contains("--record", line);
            Assert.Contains("ffmpeg", line);
            Assert.Contains("encoder gave up", line);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task TheWindowShowsTheScaledWorldAsTheOffScreenTargetDoesTheRightWayUp()
    {
        // the window copies the scaled world in as its rows are stored, the off-screen target draws it:
        // the same picture both ways (a copy turned the wrong way would differ everywhere)
        var ffmpeg = RequireFfmpeg();
        var dir = Directory.CreateTempSubdirectory("wobble-ways-").FullName;
        try
        {
            // Takes a screenshot at frame 90 and returns it as gray bytes, row by row. Each name
            // gets its own data folder, so nothing saved by one run can change the picture of the
            // next.
            byte[] Shot(string name, params string[] mode)
            {
                var png = Path.Combine(dir, name + ".png");
                var r = GameProcess.Run([.. mode, "--msaa", "off", "--render-scale", "0.5", "--size", "540x960", "--title", "cli-check",
                    "--screenshot", png, "--screenshot-frame", "90", "--data-dir", Path.Combine(dir, name)]);
                Assert.True(r.ExitCode == 0, r.ToString());
                return ToolBytes(ffmpeg, "-v", "error", "-i", png, "-f", "rawvideo", "-pix_fmt", "gray", "-");
            }
            var window = Shot("window");
            var offscreen = Shot("offscreen", "--hidden");
            Assert.Equal(540 * 960, window.Length);
            // Apart walks the first array and indexes the second with the same positions, so the
            // lengths have to agree before it is called.
            Assert.Equal(window.Length, offscreen.Length);
            // The mean absolute difference in brightness, 0 to 255, with row choosing which line
            // of b is compared. Pixel 541 is row 1, column 1; flipped, it is compared with row
            // 958, at 958 * 540 + 1 = 517321.
            static double Apart(byte[] a, byte[] b, Func<int, int> row) =>
                Enumerable.Range(0, a.Length).Average(i => Math.Abs(a[i] - b[row(i / 540) * 540 + i % 540]));
            double same = Apart(window, offscreen, y => y), flipped = Apart(window, offscreen, y => 959 - y);
            Assert.True(same < 4, $"the window and the off-screen picture differ by {same:0.0} a pixel");
            // Guards the check above: a flat or symmetrical picture would match either way up and
            // prove nothing. With a difference of 1.0 the right way up, the flipped one must
            // exceed 14.
            Assert.True(flipped > 4 * same + 10, $"upside down they differ by only {flipped:0.0} a pixel (the right way up {same:0.0})");

            // A frame nobody reads back is shown only once the next frame's world is drawn: what the
            // X server holds of the live window is that same picture, the right way up.
            const string title = "cli-check-live";
            // Run returns only when the game has ended, so it goes to another thread while this
            // one looks at the live window. The 600 frames have to outlast the search, the wait
            // and the grab.
            var run = Task.Run(() => GameProcess.Run(["--msaa", "off", "--render-scale", "0.5", "--size", "540x960", "--title", title,
                "--frames", "600", "--data-dir", Path.Combine(dir, "live")]));
            // With --sync xdotool waits until a window of that name exists, so the game needs no
            // head start. The title differs from the other runs' title, though it begins with it,
            // so the search does not pick up theirs.
            var id = Tool("xdotool", "search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // the menu has settled by the time the screenshots above were taken (frame 90)
            await Task.Delay(3000);
            var live = ToolBytes(ffmpeg, "-v", "error", "-f", "x11grab", "-window_id", id, "-i", Environment.GetEnvironmentVariable("DISPLAY")!,
                "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "gray", "-");
            // The game has to end before the finally deletes the data folder it is using.
            var ended = await run;
            Assert.True(ended.ExitCode == 0, ended.ToString());
            Assert.Equal(window.Length, live.Length);
            double shown = Apart(live, window, y => y), shownFlipped = Apart(live, window, y => 959 - y);
            Assert.True(shown < 4, $"the live window and the screenshot differ by {shown:0.0} a pixel");
            Assert.True(shownFlipped > 4 * shown + 10, $"upside down the live window differs by only {shownFlipped:0.0} a pixel");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Throws instead of skipping, so a missing ffmpeg shows up as a failed test and not as a quiet
    /// pass.
    /// </summary>
    private static string RequireFfmpeg() =>
        Which("ffmpeg") ?? throw new InvalidOperationException("ffmpeg is needed for the video test: ./run-tests.sh installs it (apt-get install ffmpeg)");

    /// <summary>
    /// Goes through the PATH folders in order and returns the full path of the first match, or null
    /// when no folder holds the program.
    /// </summary>
    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static string Tool(string program, params string[] args) => System.Text.Encoding.UTF8.GetString(ToolBytes(program, args));

    /// <summary>
    /// Runs a program and returns its raw output; a run over 60 seconds or an exit code other than
    /// 0 fails the test. ArgumentList passes each argument whole, with no shell to quote for.
    /// </summary>
    private static byte[] ToolBytes(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var output = new MemoryStream();
        // Copies the underlying stream, because the text reader would decode pixel bytes as
        // characters and spoil them. Both pipes are drained while the program runs; a full one
        // would block it until the time limit.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{program} still running");
        // WaitForExit with a time limit does not wait for the pipes to be read to the end, so
        // ToArray before this could miss the last bytes.
        copy.Wait();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit {p.ExitCode}: {errors.Result}");
        return output.ToArray();
    }
}

public sealed class ReplayFileTests
{
    [Fact]
    public void AFileReadsBackFrameForFrameWhateverChangesBetweenFrames()
    {
        RecordedInput Frame(float x, float y, bool left, int w, Key[] keys, int[] chars, bool right = false) =>
            new(new Vector2(x, y), left, right, false, w, 960, keys, chars);
        // The first two frames are equal, the case where nothing changes. The later ones change
        // several things at once, let one key go while another stays down, and include a character
        // code too large for 16 bits.
        RecordedInput[] frames =
        [
            Frame(270, 480, false, 540, [], []),
            Frame(270, 480, false, 540, [], []),
            // a float that has no short decimal form, a press, keys and text in one frame
            Frame(0.1f + 0.2f, 1f / 3f, true, 540, [Key.A, Key.D], ['a', 0x1F600]),
            Frame(0.1f + 0.2f, 1f / 3f, true, 540, [Key.D], [], right: true),
            // the keys let go and the window resized
            Frame(12.5f, 7f, false, 720, [], []),
        ];
        // One time for each frame, at uneven steps, among them sums with no short decimal form.
        // They are compared exactly below, so a rounding writer would fail.
        double[] times = [0.1, 0.1 + 1.0 / 60, 0.3333333333333333, 1e-3 + 0.5, 2.0];
        // Values chosen to strain the format: a random state near the top of 128 bits, which a
        // 64-bit number or a double cannot hold, and a store mixing a whole number, a float and
        // text with quotes and non-ASCII characters.
        var file = new ReplayFile
        {
            Game = "1.2.3+abc", Content = "ff00", Level = 4, Random = UInt128.MaxValue - 5, WallClock = true,
            Store = [new("LastLevelKey", 3), new("Fill", 0.41249993f), new("Name", "果冻 \"x\"")],
            Times = times, Frames = frames,
        };
        var path = Path.Combine(Directory.CreateTempSubdirectory("wobble-replayfile-").FullName, "r.replay");
        try
        {
            file.Write(path);
            var back = ReplayFile.Read(path);
            Assert.Equal((file.Game, file.Content, file.Level, file.Random, file.WallClock), (back.Game, back.Content, back.Level, back.Random, back.WallClock));
            Assert.Equal(file.Store, back.Store);
            Assert.Equal(times, back.Times);
            // Checked before the loop, which runs over the written frames and would not notice
            // extra ones read back.
            Assert.Equal(frames.Length, back.Frames.Count);
            for (int i = 0; i < frames.Length; i++)
            {
                var (a, b) = (frames[i], back.Frames[i]);
                Assert.Equal((a.Pointer, a.LeftHeld, a.RightHeld, a.MiddleHeld, a.ScreenWidth, a.ScreenHeight), (b.Pointer, b.LeftHeld, b.RightHeld, b.MiddleHeld, b.ScreenWidth, b.ScreenHeight));
                // Keys and characters are compared as collections, apart from the tuple above,
                // because a tuple would compare arrays by reference and fail on equal contents.
                Assert.Equal(a.Keys, b.Keys);
                Assert.Equal(a.Chars, b.Chars);
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }
}
