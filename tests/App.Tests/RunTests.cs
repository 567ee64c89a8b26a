using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>Whole runs of the program. Windows get their own title so the window tests' xdotool searches never find them.</summary>
public sealed class RunTests
{
    private static readonly string[] Window = ["--hidden", "--msaa", "off", "--title", "cli-check"];

    /// <summary>A fault in a copied content folder and the file the error line must name.</summary>
    public static TheoryData<string, bool> ContentFaults => new()
    {
        // the background load of the game scene fails: the loading bar would sit full for ever
        { "truncated game scene", false }, { "truncated game scene", true },
        // the scene loads, but a settings asset fails while it starts: a half-built scene
        { "unknown settings field", false }, { "unknown settings field", true },
    };

    [Theory]
    [MemberData(nameof(ContentFaults))]
    public void BadContentEndsTheRunWithOneLineAndExitCodeThree(string fault, bool headless)
    {
        using var content = new GameProcess.ContentCopy();
        string named;
        if (fault == "truncated game scene")
        {
            var scene = content.PathOf("Scenes/Game.json");
            File.WriteAllText(scene, File.ReadAllText(scene)[..300]);
            named = "Game.json";
        }
        else
        {
            var settings = content.PathOf("Settings/LevelsContainer.json");
            File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"data\": {", "\"data\": { \"lotsOfLevels\": 3,"));
            named = "LevelsContainer";
        }
        // a window that failed to stop would run into the frame limit and exit 0
        string[] mode = headless ? ["--headless"] : [.. Window, "--frames", "900"];
        var r = GameProcess.Run([.. mode, "--content", content.Root]);
        Assert.True(r.ExitCode == 3, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("bad content", line);
        Assert.Contains(named, line);
    }

    /// <summary>Files the run reads late (the figure at the results, a shader at its first draw) are looked at before anything is said.</summary>
    [Theory]
    [InlineData("Meshes/CollectionItems/Bear.mesh.json", true)]
    [InlineData("Shaders/lit.frag", false)]
    public void AFileReadOnlyLateIsStillTheOnlyLine(string file, bool headless)
    {
        using var content = new GameProcess.ContentCopy();
        var path = content.PathOf(file);
        if (file.EndsWith(".json", StringComparison.Ordinal)) File.WriteAllText(path, File.ReadAllText(path)[..100]);
        else
        {
            File.Delete(path);
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        string[] mode = headless ? ["--headless"] : [.. Window, "--frames", "300"];
        // without an attribution key its notice would come first, had the run got that far
        var r = GameProcess.Run([.. mode, "--content", content.Root], quietAttribution: false);
        Assert.True(r.ExitCode == 3, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("bad content", line);
        Assert.Contains(Path.GetFileName(file), line);
    }

    [Fact]
    public void HeadlessRunPlaysItsScriptAndKeepsTheAttributionNoticeOnALineOfItsOwn()
    {
        var r = GameProcess.Run(["--headless"], quietAttribution: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("scene Game\n", r.Stdout);
        Assert.Contains("\ndone after ", r.Stdout);
        Assert.DoesNotContain("attribution", r.Stdout);
        Assert.Equal(["attribution SDK not started: no developer key is configured"], r.StderrLines);
    }

    [Fact]
    public void WindowRunSavesItsScreenshotAndPrintsFrameStats()
    {
        var dir = Directory.CreateTempSubdirectory("wobble-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run([.. Window, "--screenshot", shot, "--screenshot-frame", "45", "--frame-stats"]);
            Assert.True(r.ExitCode == 0, r.ToString());
            // a machine without a sound card says so once; nothing else goes to stderr
            Assert.All(r.StderrLines, l => Assert.Equal(AudioRunTests.NoDeviceLine, l));
            Assert.True(new FileInfo(shot).Length > 1000, r.ToString());
            var stats = Regex.Match(r.Stdout, @"^frame-stats: median (\d+\.\d\d) ms, p99 (\d+\.\d\d) ms over 15 frames \(first 30 left out\); first frame (\d+\.\d\d) ms after process start$", RegexOptions.Multiline);
            Assert.True(stats.Success, r.Stdout);
            Assert.True(double.Parse(stats.Groups[1].Value) <= double.Parse(stats.Groups[2].Value));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AnXServerThatRefusesTheConnectionIsOneLineWithItsReason()
    {
        // a server of our own that lets in only holders of a cookie the game is not given
        var dir = Directory.CreateTempSubdirectory("wobble-xauth-").FullName;
        System.Diagnostics.Process? server = null;
        try
        {
            int n = 300 + Environment.ProcessId % 400;
            while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
            var cookies = Path.Combine(dir, "cookies");
            using (var xauth = System.Diagnostics.Process.Start("xauth", ["-q", "-f", cookies, "add", $":{n}", ".", "00112233445566778899aabbccddeeff"])!)
                Assert.True(xauth.WaitForExit(10_000) && xauth.ExitCode == 0, "xauth could not write a cookie");
            server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb", $":{n} -auth {cookies} -nolisten tcp -screen 0 64x64x24")
            { RedirectStandardError = true, UseShellExecute = false })!;
            server.BeginErrorReadLine();
            for (int i = 0; i < 1000 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(20);
            var r = GameProcess.Run(["--msaa", "off", "--frames", "3", "--data-dir", Path.Combine(dir, "data")],
                environment: new Dictionary<string, string?> { ["DISPLAY"] = $":{n}", ["XAUTHORITY"] = Path.Combine(dir, "no-cookies") });
            Assert.True(r.ExitCode == 2, r.ToString());
            var line = Assert.Single(r.StderrLines);
            Assert.StartsWith($"wobblepath: no display: cannot open the X display \":{n}\"", line);
            Assert.Contains("refused the connection: Authorization required", line);
        }
        finally
        {
            if (server is { HasExited: false }) server.Kill();
            server?.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheWindowOpensAsItWasLeftUnlessTheCommandLineNamesASize()
    {
        var data = Directory.CreateTempSubdirectory("wobble-window-").FullName;
        try
        {
            var file = Path.Combine(data, "window.json");
            GameProcess.Result Open(params string[] more) =>
                GameProcess.Run(["--msaa", "off", "--title", "cli-check", "--frames", "10", "--data-dir", data, .. more]);
            (int, int) Kept()
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                return (doc.RootElement.GetProperty("width").GetInt32(), doc.RootElement.GetProperty("height").GetInt32());
            }

            File.WriteAllText(file, """{"x": 30, "y": 20, "width": 600, "height": 700, "fullscreen": false}""");
            var r = Open();
            Assert.True(r.ExitCode == 0 && r.Stderr == "", r.ToString());
            Assert.Equal((600, 700), Kept());

            r = Open("--size", "500x400");
            Assert.True(r.ExitCode == 0 && r.Stderr == "", r.ToString());
            Assert.Equal((500, 400), Kept());

            // a damaged file: one line naming it, the default window, and a sound file again at exit
            File.WriteAllText(file, "{\"x\": 1, \"width\": -5");
            r = Open();
            Assert.True(r.ExitCode == 0, r.ToString());
            var line = Assert.Single(r.StderrLines);
            Assert.Contains(file, line);
            Assert.Equal((540, 960), Kept());
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
