/*
 * Runs the authoring tool in process against a temporary copy of the content folder and checks its
 * exit code, its messages and the files it leaves. Scratch makes the copy and removes it, and its
 * Run captures both output streams. A test usually writes or edits a JSON source in the copy, runs
 * a command with --content pointing there, then reads the result back from disk. Success is 0, a
 * usage error 2 and a bad or missing input 3. The checkout's own content is read for comparison
 * and must stay untouched, so commands that write need the scratch path.
 */
using Wobblepath.Authoring;
using Wobblepath.Engine.Content;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Authoring.Tests;

/// <summary>A scratch copy of the checkout's content, removed afterwards.</summary>
public sealed class Scratch : IDisposable
{
    public static readonly string Resources = ContentLibrary.LocateRoot();
    /// <summary>
    /// The folder above Resources, which also holds LevelSources, Previews and JellySource.json.
    /// Static initialisers run in textual order, so this must stay below Resources.
    /// </summary>
    public static readonly string ContentDir = Path.GetDirectoryName(Resources)!;

    /// <summary>
    /// The GUID gives each instance its own folder, so a copy left behind by another run cannot mix
    /// with this one.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "wobble-author-" + Guid.NewGuid().ToString("N"));

    public Scratch()
    {
        Directory.CreateDirectory(Root);
        Copy(ContentDir, Root);
    }

    /// <summary>
    /// The value passed as --content. The tests that pass nothing else still have their files in
    /// Sources read, so the tool looks for LevelSources beside this folder, and the copy must keep
    /// that layout.
    /// </summary>
    public string Content => Path.Combine(Root, "Resources");
    public string Sources => Path.Combine(Root, "LevelSources");

    public static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them; this also carries over empty
        // ones.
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
        // A file still held open can block the delete. That leaves a temporary folder behind but
        // should not turn a passing test into a failure.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so each theory row starts from an unedited copy
/// and may change sources freely.
/// </summary>
public sealed class ToolTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Paths relative to Resources that a full run must be able to recreate from nothing. The list
    /// mixes folders with a single file, so the deletion below has to try both. The game scene is
    /// missing from it because the jelly command updates that scene in place and needs it as input.
    /// </summary>
    private static readonly string[] Outputs = ["Prefabs/Levels", "Meshes/Levels", "Meshes/Jelly", "Meshes/CollectionItems", "Settings/Palettes", "Prefabs/Jelly.json", "Sounds"];

    /// <summary>
    /// Maps relative paths with forward slashes to file contents. Ordinal sorting puts the keys in
    /// the same order on each platform, so two snapshots can be compared key by key.
    /// </summary>
    private static SortedDictionary<string, byte[]> Files(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void Committed_content_equals_a_fresh_run_and_a_second_run_changes_nothing()
    {
        // Without this deletion, an output the tool no longer writes would survive in the copy and
        // still match the committed one. Deleted first, it shows up as a missing key.
        foreach (var o in Outputs)
        {
            var p = Path.Combine(scratch.Content, o);
            if (Directory.Exists(p)) Directory.Delete(p, true);
            else if (File.Exists(p)) File.Delete(p);
        }
        var previews = Path.Combine(scratch.Root, "Previews");
        // Throws when the folder is missing, so committed previews are a precondition of this
        // test.
        Directory.Delete(previews, true);

        var (code, output, error) = scratch.Run("all", "--content", scratch.Content);
        Assert.True(code == 0, error);
        Assert.Contains("level 1:", output);
        Assert.Contains("jelly:", output);
        Assert.Contains("preview 3:", output);
        Assert.Contains("sound -> Sounds/Music", output);

        var fresh = Files(scratch.Root);
        var committed = Files(Scratch.ContentDir);
        // Equal key sets are checked first; a file missing on one side is then reported as such,
        // and the lookup fresh[k] below cannot fail.
        Assert.Equal(committed.Keys, fresh.Keys);
        var differing = committed.Keys.Where(k => !committed[k].AsSpan().SequenceEqual(fresh[k])).ToList();
        Assert.True(differing.Count == 0, "stale authored files (run `dotnet run --project src/Authoring -- all`): " + string.Join(", ", differing));

        // This run starts from existing outputs and an already updated scene, unlike the first. It
        // catches results that depend on what was there before, such as children being added
        // twice.
        Assert.Equal(0, scratch.Run("all", "--content", scratch.Content).code);
        var again = Files(scratch.Root);
        Assert.All(fresh, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(again[kv.Key]), kv.Key + " changed on the second run"));
    }

    [Fact]
    public void Usage_errors_exit_2()
    {
        // None of these calls passes --content, so the refusal has to come from the arguments
        // alone.
        Assert.Equal(2, scratch.Run().code);
        var (code, _, error) = scratch.Run("bake");
        Assert.Equal(2, code);
        Assert.Contains("unknown command \"bake\"", error);
        (code, _, error) = scratch.Run("levels", "--level", "x");
        Assert.Equal(2, code);
        Assert.Contains("--level takes a level number", error);
    }

    // One row per bound; the message names the field.
    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "builder": { "levelLength": 0 } }""", "builder.levelLength is 0; it must lie in (0, 5000]" },
        { """{ "builder": { "levelLength": 1e9 } }""", "builder.levelLength is 1E+09" },
        { """{ "builder": { "sectorLength": -1 } }""", "builder.sectorLength is -1; it must lie in [0.1, 100]" },
        { """{ "builder": { "sectorLength": 1e30 } }""", "builder.sectorLength is 1E+30" },
        { """{ "builder": { "finishLength": 1e9 } }""", "builder.finishLength is 1E+09" },
        { """{ "builder": { "finishLength": -1e9 } }""", "builder.finishLength is -1E+09" },
        { """{ "builder": { "finishLength": 1e39 } }""", "builder.finishLength" },
        { """{ "builder": { "height": 0 } }""", "builder.height is 0" },
        { """{ "builder": { "height": 1e30 } }""", "builder.height is 1E+30" },
        { """{ "builder": { "minWidth": 1e30, "maxWidth": 1e30 } }""", "builder.minWidth is 1E+30" },
        { """{ "builder": { "maxWidth": -2 } }""", "builder.maxWidth is -2" },
        { """{ "builder": { "finishWidth": 0 } }""", "builder.finishWidth is 0" },
        { """{ "builder": { "minWidth": 6, "maxWidth": 4 } }""", "builder.minWidth (6) must not exceed builder.maxWidth (4)" },
        { """{ "builder": { "levelLength": 4000, "sectorLength": 0.1 } }""", "make 40100 segments; at most 20000" },
        { """{ "builder": { "turnRandom": { "value": 1e30 } } }""", "builder.turnRandom.value is 1E+30; it must lie in [-180, 180]" },
        { """{ "builder": { "rotationRandom": { "value": -95 } } }""", "builder.rotationRandom.value is -95; it must lie in [-90, 90]" },
        { """{ "builder": { "widthRandom": { "scale": 1e6 } } }""", "builder.widthRandom.scale is 1000000" },
        { """{ "builder": { "turnRandom": { "power": -1 } } }""", "builder.turnRandom.power is -1" },
        { """{ "builder": { "rotationRandom": { "randomSeed": 1e30 } } }""", "builder.rotationRandom.randomSeed is 1E+30" },
        { """{ "builder": null }""", "builder is an object" },
        { """{ "separations": [ { "value": 1.5 } ] }""", "separations[0].value is 1.5; it must lie in [0, 1]" },
        { """{ "separations": [ { "value": 0.5, "offset": [0, 1e30, 0] } ] }""", "separations[0].offset[1] is 1E+30" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Block"], "minEachSegment": 5, "maxEachSegment": 2 } }""", "minEachSegment <= maxEachSegment" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Block"], "minEachSegment": 0, "maxEachSegment": 2147483647 } }""", "obstacles.maxEachSegment is 2147483647; it must lie in 0..10000" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Block"], "minEachSegment": -1 } }""", "obstacles.minEachSegment is -1" },
        { """{ "obstacles": { "templates": [] } }""", "at least one template" },
        { """{ "obstacles": { "templates": ["Prefabs/Obstacles/Nope"] } }""", "template \"Prefabs/Obstacles/Nope\" does not exist" },
        { """{ "items": [ { "template": "Prefabs/Items/Drop", "from": 0, "to": 500 } ] }""", "items[0].to is 500" },
        { """{ "items": [ { "template": "Prefabs/Items/Drop", "x": 1e30 } ] }""", "items[0].x is 1E+30" },
        { """{ "items": [ { "template": null } ] }""", "items[0].template is missing" },
        { """{ "holes": [ { "segment": 10, "width": 1e39 } ] }""", "holes[0].width is Infinity" },
        { """{ "holes": [ { "segment": 10, "x": -1e30 } ] }""", "holes[0].x is -1E+30" },
        { """{ "holes": [ { "segment": 10, "length": 2147483647 } ] }""", "holes[0].length is 2147483647" },
        { """{ "starter": { "length": 1e39 } }""", "starter.length is Infinity" },
        { """{ "starter": { "height": 0 } }""", "starter.height is 0" },
        { "{ \"items\": [" + string.Join(",", Enumerable.Repeat("""{ "template": "Prefabs/Items/Drop", "from": 0, "to": 19999 }""", 200)) + "] }", "the item runs place 4000000 items; a level holds at most 10000" },
        { """{ "bogus": 1 }""", "bogus" },
        { """{ "material": "Materials/Nope" }""", "material \"Materials/Nope\" does not exist" },
        { """{ "builder": """, "99.json" },
    };

    /// <summary>
    /// Each row becomes the source of level 99, a number the shipped levels must leave free.
    /// Messages are matched as substrings, so a row may give just the start of one. 1e39 is beyond
    /// the range of a float, which is why some rows expect Infinity. The item row shows that "to"
    /// is inclusive: 0 to 19999 is 20000 places, times 200 runs makes 4000000.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_level_sources_exit_3_naming_the_file_and_the_fault(string json, string message)
    {
        File.WriteAllText(Path.Combine(scratch.Sources, "99.json"), json);
        var (code, _, error) = scratch.Run("levels", "--content", scratch.Content, "--level", "99");
        Assert.Equal(3, code);
        Assert.Contains("99.json", error);
        Assert.Contains(message, error);
        Assert.False(File.Exists(Path.Combine(scratch.Content, "Prefabs/Levels/99.json")));
        // An empty mesh folder is tolerated here; a file in it is not.
        Assert.False(Directory.Exists(Path.Combine(scratch.Content, "Meshes/Levels/99")) && Directory.EnumerateFiles(Path.Combine(scratch.Content, "Meshes/Levels/99")).Any());
        // A leftover .tmp file would mean a write had been started and abandoned despite the bad
        // source.
        Assert.Empty(Directory.GetFiles(scratch.Content, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Missing_inputs_exit_3()
    {
        // Three different gaps: a level number without a source, a sources folder that does not
        // exist, and a level that has a source but was not built. The last shows that preview
        // draws the built template and does not build it on demand.
        Assert.Equal(3, scratch.Run("levels", "--content", scratch.Content, "--level", "42").code);
        Assert.Equal(3, scratch.Run("preview", "--content", scratch.Content, "--sources", Path.Combine(scratch.Root, "none")).code);
        File.WriteAllText(Path.Combine(scratch.Sources, "77.json"), "{}");
        var (code, _, error) = scratch.Run("preview", "--content", scratch.Content, "--level", "77");
        Assert.Equal(3, code);
        Assert.Contains("level 77 is not built", error);
    }

    /// <summary>
    /// The counterpart to the bad sources: limits tightened too far would fail here. The values are
    /// large but legal, for example 1000 units in sectors of 2, which is 500 segments before the
    /// finish, against a limit of 20000.
    /// </summary>
    [Fact]
    public void Bounds_admit_long_wide_and_winding_levels()
    {
        File.WriteAllText(Path.Combine(scratch.Sources, "99.json"), """
            { "builder": { "levelLength": 1000, "finishLength": 40, "sectorLength": 2, "minWidth": 1, "maxWidth": 30, "finishWidth": 30,
                "turnRandom": { "value": 180, "twoSided": true }, "rotationRandom": { "value": 45, "twoSided": true } },
              "obstacles": { "templates": ["Prefabs/Obstacles/Block"], "minEachSegment": 0, "maxEachSegment": 40 } }
            """);
        var (code, output, error) = scratch.Run("levels", "--content", scratch.Content, "--level", "99");
        Assert.True(code == 0, error);
        Assert.Contains("level 99:", output);
    }

    private string JellySource => Path.Combine(scratch.Root, "JellySource.json");

    /// <summary>
    /// Sets one field by its dotted path: "bone.radius" steps into bone and replaces radius there.
    /// The value is JSON text, so "0" becomes a number and "null" a null. Objects on the way must
    /// exist, whereas the last name is added if absent. Comments in the source are skipped when
    /// parsing and are gone from the rewritten scratch file.
    /// </summary>
    private void SetJellySource(string field, string value)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(JellySource), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var node = json.AsObject();
        var parts = field.Split('.');
        for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!.AsObject();
        node[parts[^1]] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(JellySource, json.ToJsonString());
    }

    /// <summary>
    /// The bone count is the surface of a cubic lattice: dencity 5 has 6³ points less the 4³
    /// inside, 216 - 64 = 152, which exceeds 128. Dencity 4 would give 125 - 27 = 98 and fit.
    /// </summary>
    public static TheoryData<string, string, string> BadJelly => new()
    {
        { "dencity", "0", "dencity is 0; it must lie in 1..10" },
        { "dencity", "5", "dencity 5 makes 152 bones, but the jelly shader holds 128" },
        { "bonesPerVertex", "5", "bonesPerVertex is 5" },
        { "weightPower", "-1", "weightPower is -1" },
        { "bonesPositionScale", "1e30", "bonesPositionScale is 1E+30" },
        { "radius", "0", "radius is 0" },
        { "rings", "100000", "rings is 100000; it must lie in 2..256" },
        { "segments", "100000", "segments is 100000; it must lie in 3..256" },
        { "segments", "2", "segments is 2" },
        { "mass", "0", "mass is 0" },
        { "drag", "1e30", "drag is 1E+30" },
        { "colliderRadius", "-1", "colliderRadius is -1" },
        { "bone.radius", "1e30", "bone.radius is 1E+30" },
        { "bone.mass", "0", "bone.mass is 0" },
        { "bone.maxSpringDistance", "-1", "bone.maxSpringDistance is -1" },
        { "bone.minSpringDistance", "0.5", "bone.minSpringDistance must not exceed bone.maxSpringDistance" },
        { "bone.springValue", "1e30", "bone.springValue is 1E+30" },
        { "bone", "null", "bone is an object" },
    };

    [Theory]
    [MemberData(nameof(BadJelly))]
    public void Bad_jelly_sources_exit_3_naming_the_file_and_the_field(string field, string value, string message)
    {
        var scene = Path.Combine(scratch.Content, "Scenes/Game.json");
        // The jelly command writes into this shared scene, so a rejected source must leave it byte
        // for byte as it was. Checking that no new file appeared would not show a partial update.
        var before = File.ReadAllBytes(scene);
        SetJellySource(field, value);
        var (code, _, error) = scratch.Run("jelly", "--content", scratch.Content);
        Assert.Equal(3, code);
        Assert.Contains("JellySource.json", error);
        Assert.Contains(message, error);
        Assert.Equal(before, File.ReadAllBytes(scene));
    }

    [Fact]
    public void The_shader_holds_as_many_bones_as_the_bake_allows()
    {
        var shader = File.ReadAllText(Path.Combine(Scratch.Resources, "Shaders/jelly.vert"));
        // The line break after the number keeps 128 from matching a longer number such as 1280,
        // and line endings are normalised so a Windows checkout passes. The type needs its
        // namespace because the JellySource property of this class hides the short name.
        Assert.Contains($"#define MAX_BONES {Wobblepath.Authoring.JellySource.ShaderBones}\n", shader.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Bakes whatever the scratch source holds at the moment and returns the bone count with the
    /// raw scene and mesh bytes. It opens a new library on each call so that the count comes from
    /// the files just written. Bones are counted in the scene itself and compared with the tool's
    /// message, so bones left from an earlier bake would show.
    /// </summary>
    private (int bones, byte[] scene, byte[] mesh) BakeShipped()
    {
        var (code, output, error) = scratch.Run("jelly", "--content", scratch.Content);
        Assert.True(code == 0, error);
        var content = Autoplay.GameStart.OpenContent(scratch.Content);
        var jelly = content.LoadScene("Game").Objects.Single(o => o.Name == "Jelly");
        int bones = jelly.Children.Single(c => c.Name == "Model").Children.Count(c => c.Name.StartsWith("Bone_", StringComparison.Ordinal));
        Assert.Contains($"{bones} bones -> scene Game", output);
        return (bones, File.ReadAllBytes(Path.Combine(scratch.Content, "Scenes/Game.json")),
            File.ReadAllBytes(Path.Combine(scratch.Content, JellyAuthoring.MeshPath + ".mesh.json")));
    }

    [Fact]
    public void The_jelly_source_decides_the_rig_the_game_scene_holds()
    {
        SetJellySource("dencity", "2");
        SetJellySource("rings", "8");
        var first = BakeShipped();
        Assert.Equal(26, first.bones);
        var mesh = Autoplay.GameStart.OpenContent(scratch.Content);
        // 8 rings need 9 rows of vertices. The 25 per row depends on the segment count, which this
        // test leaves as shipped, so changing that in the source means changing it here.
        Assert.Equal(9 * 25, mesh.Load<Wobblepath.Engine.Rendering.Mesh>(JellyAuthoring.MeshPath).Positions.Length);

        // The same source is baked over a scene that already holds its rig; equal bytes show that
        // old bones are replaced and that ids and ordering are stable.
        var again = BakeShipped();
        Assert.Equal(first.scene, again.scene);
        Assert.Equal(first.mesh, again.mesh);

        SetJellySource("dencity", "1");
        SetJellySource("drag", "3.5");
        // Going from 26 bones down to 8 shows that surplus bones are removed. With dencity 1 the
        // lattice is just the 8 corners of a cube.
        Assert.Equal(8, BakeShipped().bones);
        // Reads the stored field without building the scene, which ties the source's drag to
        // linearDrag on the body. 3.5 is exact in binary, so plain equality works.
        var body = new ContentLibrary(scratch.Content).LoadScene("Game").Objects.Single(o => o.Name == "Jelly")
            .Components.Single(c => c.Type == typeof(Wobblepath.Engine.Physics.PhysicsBody));
        Assert.Equal(3.5, ((JsonFieldValue)body.Fields["linearDrag"]).Json.GetDouble());
    }

    [Fact]
    public void A_scene_rig_with_a_mesh_of_its_own_keeps_the_mesh_and_takes_the_source_lattice()
    {
        // The scene says dencity 3, which would make 56 bones, while the source set below says 2,
        // which makes 26. The two differ on purpose so that the result shows which one wins. The
        // mesh is a cube and not the generated sphere-like grid, so its vertex count tells whether
        // it was kept.
        File.WriteAllText(Path.Combine(scratch.Content, "Scenes/Game.json"), """
            { "kind": "scene", "name": "Game", "objects": [
              { "name": "Jelly", "layer": 9, "components": [
                  { "type": "Wobblepath.Engine.Physics.PhysicsBody", "id": 1 },
                  { "type": "Jelly.BonesUpdater", "id": 2, "fields": { "parent": { "ref": 1 } } } ],
                "children": [ { "name": "Model", "components": [
                  { "type": "Wobblepath.Engine.Rendering.MeshSource", "id": 3, "fields": { "mesh": { "asset": "Meshes/Primitives/Cube" } } },
                  { "type": "Jelly.BonesSetup", "fields": { "filter": { "ref": 3 }, "bonesUpdater": { "ref": 2 }, "dencity": 3 } } ] } ] } ] }
            """);
        SetJellySource("dencity", "2");
        var (code, output, error) = scratch.Run("jelly", "--content", scratch.Content);
        Assert.True(code == 0, error);
        Assert.Contains("26 bones -> scene Game", output);

        var content = Autoplay.GameStart.OpenContent(scratch.Content);
        var doc = content.LoadScene("Game");
        var model = doc.Objects[0].Children[0];
        Assert.Equal(26, model.Children.Count);
        Assert.Equal("Bone_25", model.Children[25].Name);
        var mesh = content.Load<Wobblepath.Engine.Rendering.Mesh>(JellyAuthoring.MeshPath);
        // 24 is the cube's vertex count, four for each of six faces, so the baked mesh has the
        // cube's vertices with bone slots added.
        Assert.Equal(24, mesh.Uv1!.Length);
        // The scene must refer to the baked mesh, since that is the one carrying the slots.
        Assert.Contains("Meshes/Jelly/Jelly", File.ReadAllText(Path.Combine(scratch.Content, "Scenes/Game.json")));
    }
}

/// <summary>The checks a built level must pass before anything of it is written.</summary>
public sealed class LevelCheckTests : IDisposable
{
    private readonly Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    // A straight track 6 wide, 60 segments, a finish after segment 59.
    private const string Track = """
        "builder": { "levelLength": 120, "finishLength": 10, "minWidth": 6, "maxWidth": 6, "finishWidth": 6 }
        """;

    /// <summary>
    /// Each row is a piece of JSON joined to Track, with a part of the expected message. The track
    /// spans x from -3 to 3. Blocks at -1.2 and 1.2 are 1.2 wide, leaving 2.4 - 1.2 = 1.2 between
    /// them, while a jelly of size 1.00 needs 1.5 times that. The 19 cakes from 2 to 38 add 0.25
    /// each: 1 + 4.75 = 5.75, which needs 8.63. The hole covers -2.25 to 3.25 and leaves 0.75 on
    /// the left.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // a block standing on the last regular segment reaches past it into the finish
        { """ "placed": [ { "template": "Prefabs/Obstacles/Block", "from": 59 } ] """, "placed[0] (Block) at segment 59, x 0 reaches 0.6 units into the finish stretch" },
        // an item inside a block, and one inside the disc a spinner's blade sweeps
        { """ "placed": [ { "template": "Prefabs/Obstacles/BlockLeft", "from": 20 } ], "items": [ { "template": "Prefabs/Items/Drop", "from": 20, "to": 20, "x": -1.7 } ] """,
          "items[0] (Drop) at segment 20, x -1.7 lies inside the BlockLeft of placed[0] at segment 20" },
        { """ "placed": [ { "template": "Prefabs/Obstacles/Spinner", "from": 20, "x": 1.4 } ], "items": [ { "template": "Prefabs/Items/Cake", "from": 20, "to": 20, "x": 0.3 } ] """,
          "items[0] (Cake) at segment 20, x 0.3 lies inside the sweep of the Spinner of placed[0]" },
        // a slider's travel counts, not where it stands when built
        { """ "placed": [ { "template": "Prefabs/Obstacles/Slider", "from": 20, "x": 1.3 } ], "items": [ { "template": "Prefabs/Items/Drop", "from": 20, "to": 20, "x": 0.2 } ] """,
          "lies inside the sweep of the Slider of placed[0]" },
        // too close to a cut's edge, and to a hole
        { """ "separations": [ { "value": 0.5, "offset": [0, -0.4, 0.6] } ], "placed": [ { "template": "Prefabs/Obstacles/BlockRight", "from": 30 } ] """,
          "placed[0] (BlockRight) at segment 30, x 0 stands 1.4 units from the cut after segment 29; keep 2 units clear" },
        { """ "holes": [ { "segment": 20, "length": 2, "x": -1.5, "width": 3 } ], "placed": [ { "template": "Prefabs/Obstacles/BlockRight", "from": 21 } ] """,
          "placed[0] (BlockRight) at segment 21, x 0 stands 1.8 units from holes[0] at segment 20" },
        // a row with no way through: two gates' worth of fence, and a gap the grown jelly no longer fits
        { """ "placed": [ { "template": "Prefabs/Obstacles/Block", "from": 20, "x": -1.2 }, { "template": "Prefabs/Obstacles/Block", "from": 20, "x": 1.2 } ] """,
          "leaves a way through of 1.20 units across its row, but the jelly can be 1.00 big there and needs 1.50" },
        { """ "placed": [ { "template": "Prefabs/Obstacles/GateMiddle", "from": 40 } ], "items": [ { "template": "Prefabs/Items/Cake", "from": 2, "to": 38, "every": 2, "x": 0 } ] """,
          "placed[0] (GateMiddle) at segment 40, x 0 leaves a way through of 3.40 units across its row, but the jelly can be 5.75 big there and needs 8.63" },
        // a hole is a row of its own: one across nearly the whole track
        { """ "holes": [ { "segment": 20, "length": 2, "x": 0.5, "width": 5.5 } ] """,
          "holes[0] (Hole) at segment 20, x 0.5 leaves a way through of 0.75 units across its row" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_that_breaks_a_check_exits_3_naming_the_level_and_the_place_and_writes_nothing(string parts, string message)
    {
        // The palette is there so that the later check on Level-99.json means something: without
        // one in the source, a missing palette file would prove nothing.
        File.WriteAllText(Path.Combine(scratch.Sources, "99.json"), "{ " + Track + ", " + parts + """, "palette": { "WorldCloseColor": [1, 1, 1, 1] } }""");
        var (code, _, error) = scratch.Run("levels", "--content", scratch.Content, "--level", "99");
        Assert.Equal(3, code);
        Assert.Contains("99.json: level 99: ", error);
        Assert.Contains(message, error);
        // One fault gives one line of error. A second line would mean the row broke another check
        // as well, or that a stack trace got through.
        Assert.Single(error.Trim().Split('\n'));
        Assert.False(File.Exists(Path.Combine(scratch.Content, "Prefabs/Levels/99.json")));
        Assert.False(File.Exists(Path.Combine(scratch.Content, "Settings/Palettes/Level-99.json")));
        Assert.False(Directory.Exists(Path.Combine(scratch.Content, "Meshes/Levels/99")));
    }

    [Fact]
    public void Hand_placed_patterns_stand_where_the_source_says()
    {
        // Steps include both ends: 10, 20, 30 for the blocks and 40, 45, 50 for the items, hence
        // three of each. Zigzag flips the sign of x at each step. The middle item would stand at x
        // = 1 on the straight line from 0 to 2, and the arc of -1 moves it to 0.
        File.WriteAllText(Path.Combine(scratch.Sources, "99.json"), "{ " + Track + """
            , "placed": [ { "template": "Prefabs/Obstacles/Block", "from": 10, "to": 30, "every": 10, "x": 1.5, "zigzag": true } ],
              "items": [ { "template": "Prefabs/Items/Drop", "from": 40, "to": 50, "every": 5, "x": 0, "toX": 2, "arc": -1 } ] }
            """);
        var (code, output, error) = scratch.Run("levels", "--content", scratch.Content, "--level", "99");
        Assert.True(code == 0, error);
        Assert.Contains("3 obstacle(s), 3 item(s)", output);
        var content = Autoplay.GameStart.OpenContent(scratch.Content);
        var root = content.Load<TemplateAsset>("Prefabs/Levels/99").Root;
        var blocks = root.Children.Single(c => c.Name == "Obstacles").Children;
        // Rounding to three decimals removes float noise from the placement, so exact values can
        // be compared.
        Assert.Equal(new[] { 1.5f, -1.5f, 1.5f }, blocks.Select(b => MathF.Round(b.Position.X, 3)));
        var items = root.Children.Single(c => c.Name == "Items").Children;
        // x, then half way to toX pulled back by the arc, then toX
        Assert.Equal(new[] { 0f, 0f, 2f }, items.Select(i => MathF.Round(i.Position.X, 3)));
    }
}
