/*
 * Damages one file in a copy of the shipped content, runs the game on that copy and expects exit
 * code 3 with a single line on stderr. A fault's description in the table is also the key by which
 * Damage picks the edit, so the two must be spelled alike. The theory goes through the faults in
 * headless mode, and one further test repeats the first of them with a hidden window.
 */
namespace App.Tests;

/// <summary>
/// Files that parse but are wrong in what they say, in files the game reads only late in a run (the
/// second level, the figure and the scales at the results, a sound): still the one line at start,
/// before the attribution notice a player without a key sees.
/// </summary>
public sealed class LateContentFaultTests
{
    /// <summary>
    /// Replaces every occurrence. The check comes first so that content which no longer holds the
    /// text fails here, and not later as a game that found nothing wrong.
    /// </summary>
    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // fault, the file named, what the line says is wrong
        { "an unknown field in the second level", "Prefabs/Levels/2", "has no stored field \"bogus\"" },
        { "an unknown component in the figure", "Prefabs/CollectionItems/Bear", "unknown type \"Nope.Missing\"" },
        { "a settings value of the wrong kind for the scales", "Settings/LibraSettings", "\"JumpDelay\"" },
        { "a triangle past the figure mesh's vertices", "Meshes/CollectionItems/Bear", "out of range" },
        { "a sound cut short", "Sounds/Click.wav", "cut short" },
        { "a JSON file that names no kind", "Settings/Stray", "no \"kind\"" },
    };

    /// <summary>
    /// The attribution notice is left on with quietAttribution: false, so the single line also
    /// proves that the fault stopped the game before the notice was printed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void IsTheOneLineAtStart(string fault, string file, string says)
    {
        using var content = new GameProcess.ContentCopy();
        Damage(content, fault);
        var r = GameProcess.Run(["--headless", "--content", content.Root], quietAttribution: false);
        Assert.True(r.ExitCode == 3, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.StartsWith("bad content", line);
        Assert.Contains(file, line);
        Assert.Contains(says, line);
    }

    /// <summary>
    /// The frame limit ends the run by itself should the fault go unnoticed, and the exit code then
    /// tells.
    /// </summary>
    [Fact]
    public void InTheWindowTooTheFaultIsTheOnlyLine()
    {
        using var content = new GameProcess.ContentCopy();
        Damage(content, "an unknown field in the second level");
        var r = GameProcess.Run(["--hidden", "--msaa", "off", "--title", "cli-check", "--frames", "300", "--content", content.Root], quietAttribution: false);
        Assert.True(r.ExitCode == 3, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("Prefabs/Levels/2", line);
    }

    private static void Damage(GameProcess.ContentCopy content, string fault)
    {
        switch (fault)
        {
            case "an unknown field in the second level":
                // Puts the extra field at the front of each "fields" object, which keeps the JSON
                // valid.
                Edit(content.PathOf("Prefabs/Levels/2.json"), "\"fields\": {", "\"fields\": { \"bogus\": 1,");
                break;
            case "an unknown component in the figure":
                Edit(content.PathOf("Prefabs/CollectionItems/Bear.json"), "\"Levels.Obstacles.ObjectRotator\"", "\"Nope.Missing\"");
                break;
            case "a settings value of the wrong kind for the scales":
                var libra = content.PathOf("Settings/LibraSettings.json");
                // A pattern is used so that the edit does not depend on the number the delay is
                // set to. The result still parses, but holds text where a number belongs.
                File.WriteAllText(libra, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(libra), "\"JumpDelay\": *[0-9.]+", "\"JumpDelay\": \"soon\""));
                break;
            case "a triangle past the figure mesh's vertices":
                // Adds three indices, one whole triangle, so the count stays a multiple of three
                // and only the range is wrong.
                Edit(content.PathOf("Meshes/CollectionItems/Bear.mesh.json"), "\"triangles\":[", "\"triangles\":[99999999,0,0,");
                break;
            case "a sound cut short":
                var click = content.PathOf("Sounds/Click.wav");
                // Keeps the first 60 bytes, so the file starts like the sound but ends early.
                File.WriteAllBytes(click, File.ReadAllBytes(click)[..60]);
                break;
            case "a JSON file that names no kind":
                // Adds a new file instead of changing one. It has a "type" but no "kind".
                File.WriteAllText(content.PathOf("Settings/Stray.json"), "{\"type\": \"Levels.LevelsContainer\"}");
                break;
        }
    }
}
