/*
 * Starts the built game with bad options, bad environments and requests for help, and checks the
 * exit code and what reaches stdout and stderr. The tables of cases feed the theories, which go
 * through GameProcess.Run, so each case is a real child process. Two tests start no process: one
 * reads the result of LaunchOptions.Parse, the other calls the FrameStats calculations. The static
 * fields make one scratch folder that the option tests share, and the environment cases make and
 * delete a folder of their own.
 */
using Wobblepath.App;

namespace App.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Static initializers run from top to bottom, so Scratch has to stay above the paths and the
    /// table of rows that are built from it.
    /// </summary>
    private static readonly string Scratch = Directory.CreateTempSubdirectory("wobble-args-").FullName;
    private static readonly string AFile = Path.Combine(Scratch, "a-file");
    private static readonly string AFolderNamedPng = Path.Combine(Scratch, "folder.png");

    /// <summary>
    /// Runs after the field initializers and puts on disk what the rows point at: a plain file
    /// where a folder is wanted, and a folder whose name ends in .png, so that it is refused for
    /// being a folder and not for its ending. The names "missing" and "no-such-folder" must never
    /// be created in Scratch.
    /// </summary>
    static CommandLineTests()
    {
        File.WriteAllText(AFile, "");
        Directory.CreateDirectory(AFolderNamedPng);
    }

    /// <summary>Each is refused before anything starts; the text is a piece of the one line that says why.</summary>
    private static readonly (string[] Args, string Says)[] BadCommandLines =
    [
        (["--bogus"], "unknown option \"--bogus\""),
        (["level3"], "unexpected argument \"level3\""),
        (["--data-dir"], "--data-dir needs a value"),
        (["--data-dir="], "--data-dir needs a value"),
        (["--data-dir", ""], "--data-dir needs a value"),
        (["--data-dir", "--fps", "30"], "--data-dir needs a value"),
        (["--data-dir", AFile], "is a file, not a folder"),
        (["--content", Path.Combine(Scratch, "missing")], "no such folder"),
        (["--size", "0x0"], "--size takes WIDTHxHEIGHT"),
        (["--size", "540by960"], "--size takes WIDTHxHEIGHT"),
        (["--fps", "-1"], "--fps takes a whole number"),
        (["--fps=abc"], "--fps takes a whole number"),
        (["--screenshot-frame", "abc"], "--screenshot-frame takes a whole number"),
        (["--screenshot-frame", "5"], "--screenshot-frame needs --screenshot"),
        (["--frames", "1.5"], "--frames takes a whole number"),
        (["--msaa", "maybe"], "--msaa takes on or off"),
        (["--render-scale", "0.4"], "--render-scale takes a number from 0.5 to 1, not \"0.4\""),
        (["--render-scale", "1.01"], "--render-scale takes a number from 0.5 to 1"),
        (["--render-scale", "NaN"], "--render-scale takes a number from 0.5 to 1"),
        (["--render-scale", "0,75"], "--render-scale takes a number from 0.5 to 1"),
        (["--input", "gamepad"], "--input takes touch or keyboard"),
        (["--vsync=yes"], "--vsync takes no value"),
        (["--fps", "6\n0"], "not \"6\\u000a0\""),
        (["--screenshot", Path.Combine(Scratch, "no-such-folder", "shot.png")], "does not exist"),
        (["--screenshot", AFolderNamedPng], "is a folder"),
        (["--screenshot", "/proc/shot.png"], "cannot be written"),
        (["--screenshot", Path.Combine(Scratch, "shot.jpg")], "must end in .png"),
        (["--level", "0"], "--level takes a whole number from 1"),
        (["--hz", "5"], "--hz takes a whole number from 10 to 1000"),
        (["--levels", "some"], "--levels (all or a count) takes a whole number"),
        (["--pilot", "robot"], "--pilot takes auto or person or slow-person"),
    ];

    /// <summary>
    /// Turns each row into two cases, first without and then with --headless. Both expect the same
    /// text, so a bad --screenshot path must be reported for its own fault even where --headless
    /// would rule the option out.
    /// </summary>
    public static IEnumerable<object[]> BadCommandLinesInBothModes() =>
        BadCommandLines.SelectMany(c => new[] { new object[] { false, c.Args, c.Says }, [true, c.Args, c.Says] });

    /// <summary>
    /// Single drops empty lines before it counts, so EndsWith is what checks the closing newline.
    /// The row with a line break inside the --fps value shows why values are escaped: printed raw,
    /// "6\n0" would split the message in two.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCommandLinesInBothModes))]
    public void ABadCommandLineIsOneLineAndExitCodeTwo(bool headless, string[] args, string says)
    {
        // The mode goes in front so that a row ending in an option without its value, such as
        // --data-dir alone, still ends there.
        var r = GameProcess.Run(headless ? ["--headless", .. args] : args);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("", r.Stdout);
        Assert.Single(r.StderrLines);
        Assert.EndsWith("\n", r.Stderr);
        Assert.Contains(says, r.Stderr);
    }

    /// <summary>What the environment names is checked like the options it stands in for.</summary>
    public static TheoryData<string, string[]> BadEnvironments => new()
    {
        { "WOBBLEPATH_CONTENT names a missing folder", ["WOBBLEPATH_CONTENT \"", "no such folder"] },
        { "HOME names a missing folder", ["HOME names", "--data-dir"] },
        { "another copy holds the data folder", ["another copy of the game is using the data folder"] },
        { "the save is read-only", ["read-only store.json"] },
        { "the screenshot path is a link to a device", ["--screenshot", "not a file"] },
    };

    /// <summary>
    /// The first column is the key of the switch below as well as the name of the case, so both
    /// must be spelled alike: a name without a branch would run plain --headless with nothing
    /// broken. Each piece in the second column must be in the one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEnvironments))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ABadEnvironmentIsOneLineAndExitCodeTwo(string what, string[] says)
    {
        var dir = Directory.CreateTempSubdirectory("wobble-env-").FullName;
        var env = new Dictionary<string, string?>();
        string[] args = ["--headless"];
        // Stays open while the child runs in the case that claims the data folder, and is null in
        // the others.
        FileStream? held = null;
        try
        {
            switch (what)
            {
                case "WOBBLEPATH_CONTENT names a missing folder": env["WOBBLEPATH_CONTENT"] = Path.Combine(dir, "missing"); break;
                case "HOME names a missing folder":
                    // GameProcess.Run presets the two variables below to a temporary folder. Null
                    // takes them out again, so that HOME is left to decide.
                    env["HOME"] = Path.Combine(dir, "no-home");
                    env["WOBBLEPATH_DATA_DIR"] = null;
                    env["XDG_DATA_HOME"] = null;
                    break;
                case "another copy holds the data folder":
                    args = ["--headless", "--data-dir", dir];
                    // FileShare.None keeps the claim file locked from this process, as a second
                    // running game would.
                    held = new FileStream(Path.Combine(dir, Wobblepath.Engine.Storage.DataFolderClaim.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                    break;
                case "the save is read-only":
                    args = ["--headless", "--data-dir", dir];
                    File.WriteAllText(Path.Combine(dir, "store.json"), "{}");
                    // The file is written first because this mode takes the write permission away
                    // from everyone.
                    File.SetUnixFileMode(Path.Combine(dir, "store.json"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                    break;
                case "the screenshot path is a link to a device":
                    // a fifo of our own stands in for the device where mknod is not allowed
                    string target = Path.Combine(dir, "device");
                    // The pipe must exist before the game looks through the link, hence the wait.
                    // The link's own name ends in .png, so only the kind of its target is wrong,
                    // and --hidden is used because --headless refuses --screenshot.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", [target])) mk.WaitForExit();
                    File.CreateSymbolicLink(Path.Combine(dir, "shot.png"), target);
                    args = ["--hidden", "--screenshot", Path.Combine(dir, "shot.png")];
                    break;
            }
            var r = GameProcess.Run(args, environment: env);
            Assert.True(r.ExitCode == 2, r.ToString());
            var line = Assert.Single(r.StderrLines);
            foreach (var s in says) Assert.Contains(s, line);
        }
        finally
        {
            // The lock is released before its folder is deleted.
            held?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The line break and two spaces make each name start a line of its own. Without them HOME
    /// would be found inside XDG_DATA_HOME.
    /// </summary>
    [Fact]
    public void HelpListsTheEnvironment()
    {
        var r = GameProcess.Run(["--help"]);
        foreach (var v in new[] { "WOBBLEPATH_DATA_DIR", "XDG_DATA_HOME", "HOME", "WOBBLEPATH_CONTENT", "WOBBLEPATH_BUILD_SETTINGS", "WOBBLEPATH_ATTRIBUTION_DEV_KEY", "DISPLAY" })
            Assert.Contains("\n  " + v, r.Stdout);
    }

    /// <summary>
    /// The path is a good one, a .png in an existing folder, so the combination with --headless is
    /// the only fault. The whole line is compared, and no picture may be left behind.
    /// </summary>
    [Fact]
    public void WindowOptionsAreRefusedWithHeadless()
    {
        var r = GameProcess.Run(["--headless", "--screenshot", Path.Combine(Scratch, "shot.png")]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Equal("wobblepath: --screenshot needs a window: it cannot be used with --headless (see --help)\n", r.Stderr);
        Assert.False(File.Exists(Path.Combine(Scratch, "shot.png")));
    }

    /// <summary>
    /// The --bogus after the help option would give exit code 2 by itself, so exit code 0 and an
    /// empty stderr show that help came first.
    /// </summary>
    [Fact]
    public void HelpListsEveryOptionOfBothModes()
    {
        string[] options =
        [
            "--help", "--headless", "--data-dir DIR", "--content DIR", "--input touch|keyboard", "--size WxH", "--fullscreen", "--fps N",
            "--vsync", "--msaa on|off", "--render-scale S", "--hidden", "--offscreen", "--title TEXT", "--screenshot PATH", "--screenshot-frame N",
            "--frames N", "--frame-stats", "--autoplay", "--record PATH", "--record-input PATH", "--replay PATH",
        ];
        foreach (var help in new[] { "--help", "-h" })
        {
            // help wins over anything else on the line
            var r = GameProcess.Run([help, "--bogus"]);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Equal("", r.Stderr);
            foreach (var o in options) Assert.Contains(o, r.Stdout);
        }
    }

    [Fact]
    public void GoodValuesReachTheirSettings()
    {
        // Mixes the --name=value and --name value forms on purpose. An --fps of 0 is accepted
        // here, while -1 is refused in the table above.
        var o = LaunchOptions.Parse(["--size=720x1280", "--fps", "0", "--msaa", "off", "--input", "keyboard", "--vsync", "--hidden",
            "--screenshot", "s.png", "--screenshot-frame=5", "--frames", "9", "--frame-stats", "--content", "c", "--data-dir", "d", "--render-scale", "0.75"]);
        var w = o.Window;
        Assert.Equal((720, 1280, 0, (bool?)false, true, true, "s.png", 5, 9), (w.Width, w.Height, w.TargetFps, w.Msaa, w.VSync, w.Hidden, w.ScreenshotPath, w.ScreenshotFrame, w.MaxFrames));
        Assert.Equal((SteeringInput.Keyboard, true, "c", "d", false, 0.75f), (o.Input, o.FrameStats, o.ContentDir, o.DataDir, o.Headless, w.RenderScale!.Value));
        Assert.True(LaunchOptions.Parse(["--msaa", "on"]).Window.Msaa);
        // multisampling and the render scale left unsaid are decided by the renderer when the window opens
        var defaults = LaunchOptions.Parse([]);
        Assert.Equal((SteeringInput.Touch, (bool?)null, 60, (float?)null), (defaults.Input, defaults.Window.Msaa, defaults.Window.TargetFps, defaults.Window.RenderScale));
    }

    /// <summary>
    /// No frames give NaN for both figures, and one frame is its own median and percentile. For 4,
    /// 1, 3, 2 the sorted middle pair is 2 and 3, so the median is 2.5; 0.99 of 4 is 3.96, rounded
    /// up to the 4th value, which is 4.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, double.NaN, double.NaN)]
    [InlineData(new double[] { 5 }, 5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4)]
    public void FrameTimeMedianAndNinetyNinthPercentile(double[] ms, double median, double p99)
    {
        // Both calculations are handed values in ascending order.
        var sorted = ms.Order().ToArray();
        Assert.Equal(median, FrameStats.Median(sorted));
        Assert.Equal(p99, FrameStats.Percentile(sorted, 0.99));
        // of 200 frames the 99th percentile is the 198th: two slow frames are above it
        var frames = Enumerable.Range(1, 200).Select(i => (double)i).ToArray();
        Assert.Equal(198, FrameStats.Percentile(frames, 0.99));
    }
}
