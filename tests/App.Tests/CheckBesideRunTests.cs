namespace App.Tests;

/// <summary>
/// The start-up content check runs beside the game. A content folder with one very large mesh keeps
/// the check busy for well over the length of a headless run, so the run wins and prints its lines
/// while the check is still reading: what the check then finds decides what the run said and saved.
/// </summary>
public sealed class CheckBesideRunTests
{
    // a mesh the game never draws, about 30 MB: reading it takes the check longer than the whole run
    private static void AddSlowMesh(GameProcess.ContentCopy content)
    {
        using var w = new StreamWriter(content.PathOf("Meshes/Slow.mesh.json"));
        w.Write("{\"kind\": \"mesh\", \"positions\": [0.25");
        for (int i = 1; i < 6_000_000; i++) w.Write(",0.25");
        w.Write("]}");
    }

    private const string SeededStore = "{\"version\": 1, \"ints\": {\"KeptKey\": 5}, \"floats\": {}, \"strings\": {}}";

    public static TheoryData<string, string[]> Runs => new()
    {
        { "headless", ["--headless"] },
        // the window's frames end before the check does: the program waits for it before saving or saying anything
        { "window", ["--hidden", "--msaa", "off", "--title", "cli-check", "--frames", "30"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void AFaultFoundAfterTheWinIsTheOneLineAndNothingIsSaved(string mode, string[] args)
    {
        using var content = new GameProcess.ContentCopy();
        AddSlowMesh(content);
        File.WriteAllText(content.PathOf("Settings/Stray.json"), "{\"type\": \"Levels.LevelsContainer\"}");
        var data = Directory.CreateTempSubdirectory("wobble-held-").FullName;
        try
        {
            var store = Path.Combine(data, "store.json");
            File.WriteAllText(store, SeededStore);
            var r = GameProcess.Run([.. args, "--content", content.Root, "--data-dir", data], quietAttribution: false);
            Assert.True(r.ExitCode == 3, $"{mode}: {r}");
            Assert.Equal("", r.Stdout);
            var line = Assert.Single(r.StderrLines);
            Assert.StartsWith("bad content", line);
            Assert.Contains("Settings/Stray", line);
            Assert.Equal(SeededStore, File.ReadAllText(store));
            Assert.Empty(Directory.EnumerateFiles(data, "store.json.corrupt*"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void OnGoodContentTheHeldLinesComeOutInOrderAndTheWinIsSaved()
    {
        using var content = new GameProcess.ContentCopy();
        AddSlowMesh(content);
        var data = Directory.CreateTempSubdirectory("wobble-held-").FullName;
        try
        {
            var slow = GameProcess.Run(["--headless", "--content", content.Root, "--data-dir", data]);
            var usual = GameProcess.Run(["--headless"]);
            Assert.True(slow.ExitCode == 0, slow.ToString());
            Assert.Equal(usual.Stdout, slow.Stdout);
            Assert.Equal(usual.Stderr, slow.Stderr);
            var saved = File.ReadAllText(Path.Combine(data, "store.json"));
            Assert.Contains("\"IncrementedLevelKey\": 2", saved);
            Assert.Contains("CollectionItemProgressKey-Bear", saved);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
