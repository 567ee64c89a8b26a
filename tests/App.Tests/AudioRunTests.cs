/*
 * Runs the game as a separate process and judges its sound from the exit code and the printed
 * lines. Headless runs print a summary of sounds, which Sounds turns into counts to compare with
 * the items and hits on the result line. The window tests read stderr instead, where the
 * missing-device notice may or may not appear depending on the machine, so they have to accept
 * both.
 */
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>The program's sound: what a headless run heard, the window without a sound card, a broken sound file.</summary>
public sealed class AudioRunTests
{
    public const string NoDeviceLine = "wobblepath: no sound device: the game plays silently";
    private static readonly string[] Window = ["--hidden", "--msaa", "off", "--title", "cli-check"];

    /// <summary>
    /// Reads the summary into counts by name: "sounds: Sounds/Pickup 12, Sounds/Hit 2" gives 12 and
    /// 2, and "sounds: none" gives an empty dictionary. A missing line fails the test with the
    /// whole output as the message, so silence is never confused with no report.
    /// </summary>
    private static Dictionary<string, int> Sounds(string stdout)
    {
        var line = Regex.Match(stdout, "^sounds: (.*)$", RegexOptions.Multiline);
        Assert.True(line.Success, stdout);
        if (line.Groups[1].Value == "none") return new();
        return line.Groups[1].Value.Split(", ").Select(p => p.Split(' ')).ToDictionary(p => p[0], p => int.Parse(p[1]));
    }

    [Fact]
    public void AHeadlessRunHearsEachItemEachHitAndTheFanfareAndMuteSilencesIt()
    {
        var r = GameProcess.Run(["--headless"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        var result = Regex.Match(r.Stdout, @"^result won .* items (\d+) hits (\d+) hash [0-9a-f]{16}$", RegexOptions.Multiline);
        Assert.True(result.Success, r.Stdout);
        var heard = Sounds(r.Stdout);
        // A sound that was not heard has no entry, so the default of 0 lets a run with no items or
        // no hits still match.
        Assert.Equal(int.Parse(result.Groups[1].Value), heard.GetValueOrDefault("Sounds/Pickup"));
        Assert.Equal(int.Parse(result.Groups[2].Value), heard.GetValueOrDefault("Sounds/Hit"));
        Assert.Equal(1, heard["Sounds/Win"]);
        Assert.Equal(1, heard["Sounds/Click"]);   // the start button
        Assert.False(heard.ContainsKey("Sounds/Lose"));

        var muted = GameProcess.Run(["--headless", "--mute"]);
        Assert.True(muted.ExitCode == 0, muted.ToString());
        Assert.Empty(Sounds(muted.Stdout));
    }

    [Fact]
    public void TheWindowWithoutASoundCardSaysSoOnceAndPlaysOn()
    {
        var r = GameProcess.Run([.. Window, "--frames", "120", "--mute"], keepSoundNotice: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        // at most the one notice (none on a machine that has a sound card)
        Assert.True(r.StderrLines.Length <= 1, r.ToString());
        // Passes on an empty list as well, which covers machines with a sound card.
        Assert.All(r.StderrLines, l => Assert.Equal(NoDeviceLine, l));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABrokenSoundFileIsBadContentNamingIt(bool headless)
    {
        using var content = new GameProcess.ContentCopy();
        var hit = content.PathOf("Sounds/Hit.wav");
        // Keeps only the first 100 bytes, so the file still exists and opens but ends early; the
        // error is expected to say so.
        File.WriteAllBytes(hit, File.ReadAllBytes(hit)[..100]);
        string[] mode = headless ? ["--headless"] : [.. Window, "--frames", "900"];
        var r = GameProcess.Run([.. mode, "--content", content.Root], keepSoundNotice: true);
        Assert.True(r.ExitCode == 3, r.ToString());
        // The device notice is filtered out first, so exactly one other line must remain whether
        // or not the machine has sound.
        var line = Assert.Single(r.StderrLines, l => l != NoDeviceLine);
        Assert.StartsWith("bad content", line);
        Assert.Contains("Hit.wav", line);
        Assert.Contains("cut short", line);
    }
}
