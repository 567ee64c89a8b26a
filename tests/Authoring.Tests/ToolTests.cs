using Wobblepath.Authoring;
using Wobblepath.Engine.Content;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Authoring.Tests;

/// <summary>A scratch copy of the checkout's content, removed afterwards.</summary>
public sealed class Scratch : IDisposable
{
    public static readonly string Resources = ContentLibrary.LocateRoot();
    public static readonly string ContentDir = Path.GetDirectoryName(Resources)!;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "wobble-author-" + Guid.NewGuid().ToString("N"));

    public Scratch()
    {
        Directory.CreateDirectory(Root);
        Copy(ContentDir, Root);
    }

    public string Content => Path.Combine(Root, "Resources");
    public string Sources => Path.Combine(Root, "LevelSources");

    public static void Copy(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
    }

    public (int code, string output, string error) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = AuthoringTool.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class ToolTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private static readonly string[] Outputs = ["Prefabs/Levels", "Meshes/Levels", "Meshes/Jelly", "Meshes/CollectionItems", "Settings/Palettes", "Prefabs/Jelly.json"];

    private static SortedDictionary<string, byte[]> Files(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void Committed_content_equals_a_fresh_run_and_a_second_run_changes_nothing()
    {
        foreach (var o in Outputs)
        {
            var p = Path.Combine(scratch.Content, o);
            if (Directory.Exists(p)) Directory.Delete(p, true);
            else if (File.Exists(p)) File.Delete(p);
        }
        var previews = Path.Combine(scratch.Root, "Previews");
        Directory.Delete(previews, true);

        var (code, output, error) = scratch.Run("all", "--content", scratch.Content);
        Assert.True(code == 0, error);
        Assert.Contains("level 1:", output);
        Assert.Contains("jelly:", output);
        Assert.Contains("preview 3:", output);

        var fresh = Files(scratch.Root);
        var committed = Files(Scratch.ContentDir);
        Assert.Equal(committed.Keys, fresh.Keys);
        var differing = committed.Keys.Where(k => !committed[k].AsSpan().SequenceEqual(fresh[k])).ToList();
        Assert.True(differing.Count == 0, "stale authored files (run `dotnet run --project src/Authoring -- all`): " + string.Join(", ", differing));

        Assert.Equal(0, scratch.Run("all", "--content", scratch.Content).code);
        var again = Files(scratch.Root);
        Assert.All(fresh, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(again[kv.Key]), kv.Key + " changed on the second run"));
    }

    [Fact]
    public void Usage_errors_exit_2()
    {
        Assert.Equal(2, scratch.Run().code);
        var (code, _, error) = scratch.Run("bake");
        Assert.Equal(2, code);
        Assert.Contains("unknown command \"bake\"", error);
        (code, _, error) = scratch.Run("levels", "--level", "x");
        Assert.Equal(2, code);
        Assert.Contains("--level takes a level number", error);
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "builder": { "levelLength": 0 } }""", "levelLength must be greater than 0" },
        { """{ "builder": { "sectorLength": -1 } }""", "sectorLength must be greater than 0" },
        { """{ "bogus": 1 }""", "bogus" },
        { """{ "separations": [ { "value": 1.5 } ] }""", "separations[0].value must lie in [0, 1]" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Nope"] } }""", "template \"Prefabs/Obstacles/Nope\" does not exist" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Block"], "minEachSegment": 5, "maxEachSegment": 2 } }""", "minEachSegment <= maxEachSegment" },
        { """{ "items": [ { "template": "Prefabs/Items/Drop", "from": 0, "to": 500 } ] }""", "items[0].to is 500" },
        { """{ "material": "Materials/Nope" }""", "material \"Materials/Nope\" does not exist" },
        { """{ "builder": """, "9.json" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_level_sources_exit_3_naming_the_file_and_the_fault(string json, string message)
    {
        File.WriteAllText(Path.Combine(scratch.Sources, "9.json"), json);
        var (code, _, error) = scratch.Run("levels", "--content", scratch.Content, "--level", "9");
        Assert.Equal(3, code);
        Assert.Contains("9.json", error);
        Assert.Contains(message, error);
        Assert.False(File.Exists(Path.Combine(scratch.Content, "Prefabs/Levels/9.json")));
    }

    [Fact]
    public void Missing_inputs_exit_3()
    {
        Assert.Equal(3, scratch.Run("levels", "--content", scratch.Content, "--level", "42").code);
        Assert.Equal(3, scratch.Run("preview", "--content", scratch.Content, "--sources", Path.Combine(scratch.Root, "none")).code);
        File.WriteAllText(Path.Combine(scratch.Sources, "7.json"), "{}");
        var (code, _, error) = scratch.Run("preview", "--content", scratch.Content, "--level", "7");
        Assert.Equal(3, code);
        Assert.Contains("level 7 is not built", error);
    }

    [Fact]
    public void Jelly_bakes_into_the_game_scene_once_the_scene_has_a_rig()
    {
        File.WriteAllText(Path.Combine(scratch.Content, "Scenes/Game.json"), """
            { "kind": "scene", "name": "Game", "objects": [
              { "name": "Jelly", "layer": 9, "components": [
                  { "type": "Wobblepath.Engine.Physics.PhysicsBody", "id": 1 },
                  { "type": "Jelly.BonesUpdater", "id": 2, "fields": { "parent": { "ref": 1 } } } ],
                "children": [ { "name": "Model", "components": [
                  { "type": "Wobblepath.Engine.Rendering.MeshSource", "id": 3, "fields": { "mesh": { "asset": "Meshes/Primitives/Cube" } } },
                  { "type": "Jelly.BonesSetup", "fields": { "filter": { "ref": 3 }, "bonesUpdater": { "ref": 2 }, "dencity": 2 } } ] } ] } ] }
            """);
        var (code, output, error) = scratch.Run("jelly", "--content", scratch.Content);
        Assert.True(code == 0, error);
        Assert.Contains("scene Game", output);

        var content = new ContentLibrary(scratch.Content);
        Wobblepath.Engine.Rendering.RenderingContent.Register(content);
        var doc = content.LoadScene("Game");
        var model = doc.Objects[0].Children[0];
        Assert.Equal(26, model.Children.Count);
        Assert.Equal("Bone_25", model.Children[25].Name);
        var mesh = content.Load<Wobblepath.Engine.Rendering.Mesh>(JellyAuthoring.MeshPath);
        Assert.Equal(24, mesh.Uv1!.Length);
        Assert.Contains("Meshes/Jelly/Jelly", File.ReadAllText(Path.Combine(scratch.Content, "Scenes/Game.json")));
    }
}
