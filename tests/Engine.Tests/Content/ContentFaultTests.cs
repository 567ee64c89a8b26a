/*
 * Damages a copy of the shipped content in one way per case, starts a scene from it and checks how
 * the start fails. Each row of the fault table carries its own damage action, the scene to start
 * and the text the error must contain; the theory applies the damage first, then starts the scene,
 * then inspects the returned error and the reported lines. ShippedCopy supplies the copy, the JSON
 * helpers and the start. A separate fact starts undamaged content, so a failure there points at
 * the content or the loader and not at a damage case.
 */
using System.Text.Json.Nodes;
using Wobblepath.Engine.Content;
using static Engine.Tests.Content.ShippedCopy;

namespace Engine.Tests.Content;

/// <summary>Each kind of damage to the shipped content ends in one content message naming the file and the field.</summary>
public sealed class ContentFaultTests
{
    private const string Game = "Scenes/Game.json", Startup = "Scenes/Startup.json", Level = "Prefabs/Levels/1.json";

    /// <summary>
    /// Damage runs on a new copy before Scene is started, and every string in Expected must occur
    /// in the one error message. Name only labels the case.
    /// </summary>
    public sealed record Fault(string Name, string File, Action<ShippedCopy> Damage, string Scene, string[] Expected)
    {
        /// <summary>
        /// The ToString a record generates would list all the members, delegate and array included;
        /// returning Name keeps the case readable in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The scene follows from the file: only Startup.json starts "Startup", anything else starts
    /// "Game". So a Level edit is met while Game loads. A fault that needs another scene, or damage
    /// that is not a JSON edit, has to use the Fault constructor directly.
    /// </summary>
    private static Fault Edit(string name, string file, Action<JsonNode> edit, params string[] expected) =>
        new(name, file, c => c.Edit(file, edit), file == Startup ? "Startup" : "Game", expected);

    private static void Hull(JsonNode d, JsonNode points) => Fields(d, "HullCollider")["points"] = points;

    /// <summary>
    /// Field names are expected with their quotes, so "mass" elsewhere in the text does not satisfy
    /// a case. NaN and Infinity are strings because JSON has no such numbers; 1e39 is valid JSON
    /// but exceeds the float maximum of about 3.4e38, while 1e38 still fits. The flat hull has y =
    /// 0 in all four points. The truncated mesh needs a file of at least 500 characters. The mesh
    /// overflow needs the exact text "positions":[ without spaces, or Replace changes nothing; it
    /// inserts three numbers, so the count stays a multiple of three if it was one.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        Edit("id of the wrong kind", Game, d => Object(d, "Cameras")["id"] = "six", "Scenes/Game", "\"id\"", "Cameras"),
        Edit("position of the wrong kind", Game, d => Object(d, "Jelly")["position"] = "up", "Scenes/Game", "\"position\"", "Jelly"),
        Edit("a position number that overflows a float", Game, d => Object(d, "Jelly")["position"] = JsonNode.Parse("[0, 1e39, 0]"), "Scenes/Game", "\"position\"", "1E+39"),
        Edit("a zero rotation", Game, d => Object(d, "WorldCamera")["rotation"] = JsonNode.Parse("[0, 0, 0, 0]"), "Scenes/Game", "\"rotation\"", "WorldCamera"),
        Edit("NaN in a scale", Game, d => Object(d, "Jelly")["scale"] = JsonNode.Parse("[\"NaN\", 1, 1]"), "Scenes/Game", "\"scale\""),
        Edit("mass 0", Game, d => Fields(d, "PhysicsBody")["mass"] = 0, "Scenes/Game", "\"mass\"", "PhysicsBody"),
        Edit("mass -1", Game, d => Fields(d, "PhysicsBody")["mass"] = -1, "Scenes/Game", "\"mass\""),
        Edit("mass NaN", Game, d => Fields(d, "PhysicsBody")["mass"] = "NaN", "Scenes/Game", "\"mass\""),
        // a finite mass the physics' inertia overflows on, on the body or in the bones' shared data
        Edit("mass 1e38", Game, d => Fields(d, "PhysicsBody")["mass"] = 1e38, "Scenes/Game", "\"mass\""),
        Edit("a bone mass of 1e38", Game, d => Fields(d, "BonesUpdater")["boneData"]!["Mass"] = 1e38, "Scenes/Game", "boneData.Mass"),
        // a reference the code cannot do without, left empty: refused at load, not a null later
        Edit("a required reference set to null", Game, d => Fields(d, "JellyViewObject")["rb"] = null, "Scenes/Game", "\"rb\"", "missing"),
        Edit("a negative radius", Game, d => Fields(d, "BallCollider")["radius"] = -0.5, "Scenes/Game", "\"radius\"", "BallCollider"),
        Edit("an infinite radius", Game, d => Fields(d, "BallCollider")["radius"] = "Infinity", "Scenes/Game", "\"radius\""),
        Edit("a radius that overflows a float", Game, d => Fields(d, "BallCollider")["radius"] = JsonNode.Parse("1e39"), "Scenes/Game", "\"radius\""),
        Edit("NaN in a spring", Game, d => Fields(d, "SpringLink")["strength"] = "NaN", "Scenes/Game", "\"strength\""),
        Edit("near beyond far", Game, d => Fields(d, "ViewCamera")["near"] = 500, "Scenes/Game", "\"near\"", "ViewCamera"),
        Edit("field of view 0", Game, d => Fields(d, "ViewCamera")["fieldOfView"] = 0, "Scenes/Game", "\"fieldOfView\""),
        Edit("field of view 180", Game, d => Fields(d, "ViewCamera")["fieldOfView"] = 180, "Scenes/Game", "\"fieldOfView\""),
        Edit("a broken physics section", Game, d => d["settings"]!["physics"]!["layers"]!["rows"] = JsonNode.Parse("[1, 2]"), "Scenes/Game", "\"physics\"", "32 rows"),
        Edit("a look section of the wrong kind", Game, d => d["settings"]!["look"]!["background"] = "red", "Scenes/Game", "\"look\"", "\"background\""),
        Edit("a scene without an installer", Game, d => d["objects"]!.AsArray().RemoveAt(0), "Scenes/Game", "Installer"),
        Edit("a canvas of size 0", Startup, d => Fields(d, "UiCanvas")["designSize"] = JsonNode.Parse("[0, 1920]"), "Scenes/Startup", "\"designSize\""),
        Edit("NaN in a colour", Startup, d => Fields(d, "UiImage")["color"] = JsonNode.Parse("[\"NaN\", 0, 0, 1]"), "Scenes/Startup", "\"color\""),
        Edit("a flat hull", Level, d => Hull(d, JsonNode.Parse("[[0,0,0],[1,0,0],[0,0,1],[1,0,1]]")!), "Prefabs/Levels/1", "\"points\"", "plane"),
        Edit("a hull point at 1e38", Level, d => Hull(d, JsonNode.Parse("[[0,0,0],[1,0,0],[0,1,0],[0,0,1e38]]")!), "Prefabs/Levels/1", "\"points\"", "1E+38"),
        Edit("an empty hull", Level, d => Hull(d, new JsonArray()), "Prefabs/Levels/1", "\"points\"", "0 points"),
        Edit("a level length of 0", Level, d => Fields(d, "LevelObject")["info"]!["Length"] = 0, "Prefabs/Levels/1", "\"info.Length\""),
        Edit("an infinite level length", Level, d => Fields(d, "LevelObject")["info"]!["Length"] = "Infinity", "Prefabs/Levels/1", "\"info\""),
        Edit("an empty catalogue", "Settings/LevelsContainer.json", d => d["data"]!["levels"] = new JsonArray(), "Settings/LevelsContainer", "\"levels\""),
        new("a missing required template", "Prefabs/LibraObject.json", c => File.Delete(c.PathOf("Prefabs/LibraObject.json")), "Game", ["Prefabs/LibraObject", "missing"]),
        new("a truncated mesh", "Meshes/Levels/1/Chunk-0.mesh.json", c => c.Write("Meshes/Levels/1/Chunk-0.mesh.json", c.Read("Meshes/Levels/1/Chunk-0.mesh.json")[..500]), "Game", ["Chunk-0.mesh.json"]),
        new("a mesh number that overflows", "Meshes/Levels/1/Chunk-0.mesh.json",
            c => c.Write("Meshes/Levels/1/Chunk-0.mesh.json", c.Read("Meshes/Levels/1/Chunk-0.mesh.json").Replace("\"positions\":[", "\"positions\":[1e39,1,1,")), "Game",
            ["Meshes/Levels/1/Chunk-0", "\"positions\""]),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EndsInOneMessageNamingTheFileAndTheField(Fault fault)
    {
        // Disposed when the method is left, also when an assertion throws.
        using var copy = new ShippedCopy();
        fault.Damage(copy);
        // Start hands the failure back as a value, so the error and the reported lines can be
        // checked together.
        var (error, reported) = copy.Start(fault.Scene);
        // IsType demands the exact type: null, a derived exception or a wrapper around a
        // ContentException all fail here.
        var content = Assert.IsType<ContentException>(error);
        // The comparison is case-sensitive, which is why the table expects 1E+39 although the JSON
        // says 1e39.
        foreach (var x in fault.Expected) Assert.Contains(x, content.Message);
        Assert.DoesNotContain('\n', content.Message);
        // reported at most once on the way up, and never with a stack
        var lines = reported.Where(l => !l.Contains("attribution")).ToList();
        // An empty list passes too, as the error itself is already checked; the joined lines show
        // what was reported when the count is exceeded.
        Assert.True(lines.Count <= 1, string.Join("\n", lines));
        // The line must hold the whole message but may add text around it.
        Assert.All(lines, l => Assert.Contains(content.Message, l));
    }

    [Fact]
    public void TheShippedContentStartsClean()
    {
        using var copy = new ShippedCopy();
        // Asks for 60 frames, where the fault cases leave the argument at its default.
        var (error, reported) = copy.Start("Startup", frames: 60);
        Assert.Null(error);
        // Only lines containing "attribution" are tolerated, the same exception the fault cases
        // make.
        Assert.DoesNotContain(reported, l => !l.Contains("attribution"));
    }
}
