/*
 * Starts the game on private copies of the shipped content, each damaged in one way, and checks
 * how the start ends. A fault pairs a damaging action with the scene to start and the texts its
 * message must hold; the theory applies it to a fresh copy, starts the scene and examines the one
 * exception and the reported lines. Most faults edit a JSON field, while the helpers below build
 * pipes, devices and broken pictures. Two further tests start the copy with byte order marks added
 * and with no damage, so that a refusal can be put down to the damage.
 */
using System.Text.Json.Nodes;
using Wobblepath.Engine.Content;
using static Game.Tests.ShippedContent.ShippedCopy;

namespace Game.Tests.ShippedContent;

/// <summary>Each kind of damage to the shipped content ends in one content message naming the file and the field.</summary>
public sealed class ContentFaultTests
{
    private const string Game = "Scenes/Game.json", Startup = "Scenes/Startup.json", Level = "Prefabs/Levels/1.json";

    /// <summary>
    /// File says what is damaged, but the theory does not read it: the message is checked against
    /// Expected alone, so the file's name has to be listed there as well.
    /// </summary>
    public sealed record Fault(string Name, string File, Action<ShippedCopy> Damage, string Scene, string[] Expected)
    {
        /// <summary>
        /// The test runner shows this text for the case; the text a record makes by itself would
        /// list every property, the delegate included.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Builds a fault that changes parsed JSON. Only the startup scene file is tested by starting
    /// Startup; damage to a level, a setting or the game scene is met by starting Game.
    /// </summary>
    private static Fault Edit(string name, string file, Action<JsonNode> edit, params string[] expected) =>
        new(name, file, c => c.Edit(file, edit), file == Startup ? "Startup" : "Game", expected);

    /// <summary>
    /// The points must be a node without a parent, since a JsonNode can sit in only one tree. The
    /// callers parse or create it inside the lambda for that reason.
    /// </summary>
    private static void Hull(JsonNode d, JsonNode points) => Fields(d, "HullCollider")["points"] = points;

    /// <summary>
    /// Expected texts in escaped quotes match a field name as the message quotes it, and all the
    /// texts of a row must appear. Numbers are chosen around the float limit of about 3.4e38: 1e39
    /// does not fit, while 1e38 fits but overflows once it is multiplied in later arithmetic. The
    /// oversized file is made by setting its length to one byte over the cap, without writing that
    /// much data. A new row should change one thing only, so that the message can be tied to it.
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
        // values outside their meaning, each refused naming its field
        Edit("a negative obstacle radius", Level, d => Fields(d, "DamageObstacleObject")["obstacleRadius"] = -1.2, "Prefabs/Levels/1", "\"obstacleRadius\"", "0 or more"),
        Edit("a negative item weight", Level, d => Component(d, "CollectableItem")["fields"] = JsonNode.Parse("{\"weight\": -0.1}"), "Prefabs/Levels/1", "\"weight\""),
        Edit("a negative push force", "Settings/JellyMovementSettings.json", d => d["data"]!["PushForce"] = -40, "Settings/JellyMovementSettings", "\"PushForce\""),
        Edit("a negative font size", Startup, d => Fields(d, "UiLabel")["fontSize"] = -120, "Scenes/Startup", "\"fontSize\"", "UiLabel"),
        Edit("a scale of zero", Game, d => Object(d, "Jelly")["scale"] = JsonNode.Parse("[1, 0, 1]"), "Scenes/Game", "\"scale\"", "Jelly"),
        // files that are not what they claim: refused by what they are, before anything opens them
        new("a named pipe for a settings file", "Settings/CameraSettings.json", c => Replace(c, "Settings/CameraSettings.json", MakeFifo), "Game", ["CameraSettings.json", "named pipe"]),
        new("a link to a device for a settings file", "Settings/CameraSettings.json", c => Replace(c, "Settings/CameraSettings.json", MakeDevice), "Game", ["CameraSettings.json", "device"]),
        new("a settings file over the size cap", "Settings/CameraSettings.json",
            c => { using var f = File.OpenWrite(c.PathOf("Settings/CameraSettings.json")); f.SetLength(ContentLibrary.MaxFileBytes + 1); }, "Game", ["CameraSettings.json", "more than"]),
        new("a truncated picture", "UI/Button/Green.png", c => Truncate(c, "UI/Button/Green.png", 300), "Game", ["Green.png", "cut short"]),
        new("a picture whose rows are cut short", "UI/Button/Green.png", c => CutRows(c, "UI/Button/Green.png"), "Game", ["Green.png", "image data"]),
        new("garbage for a picture", "UI/Button/Green.png", c => File.WriteAllBytes(c.PathOf("UI/Button/Green.png"), [.. Enumerable.Range(0, 999).Select(i => (byte)(i * 37))]), "Game", ["Green.png", "not a PNG"]),
        new("a missing required template", "Prefabs/LibraObject.json", c => File.Delete(c.PathOf("Prefabs/LibraObject.json")), "Game", ["Prefabs/LibraObject", "missing"]),
        new("a truncated mesh", "Meshes/Levels/1/Chunk-0.mesh.json", c => c.Write("Meshes/Levels/1/Chunk-0.mesh.json", c.Read("Meshes/Levels/1/Chunk-0.mesh.json")[..500]), "Game", ["Chunk-0.mesh.json"]),
        new("a mesh number that overflows", "Meshes/Levels/1/Chunk-0.mesh.json",
            c => c.Write("Meshes/Levels/1/Chunk-0.mesh.json", c.Read("Meshes/Levels/1/Chunk-0.mesh.json").Replace("\"positions\":[", "\"positions\":[1e39,1,1,")), "Game",
            ["Meshes/Levels/1/Chunk-0", "\"positions\""]),
    };

    /// <summary>
    /// Swaps a content file for something made by the given function, which gets the file's path
    /// and a spare path inside the same copy.
    /// </summary>
    private static void Replace(ShippedCopy c, string relative, Func<string, string, string> make)
    {
        string file = c.PathOf(relative);
        // The old file has to go first: mkfifo and the creation of a link both fail on a path that
        // exists.
        File.Delete(file);
        make(file, c.PathOf("elsewhere"));
    }

    // made inside the copy: a test never points the content at a path of the machine
    private static string MakeFifo(string file, string _)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [file]);
        // Waits so that the pipe is in place before the game is started on the copy.
        p.WaitForExit();
        return file;
    }

    private static string MakeDevice(string file, string aside)
    {
        // Without the privilege the case still runs, with a named pipe in place of the device.
        if (!Environment.IsPrivilegedProcess) return MakeFifo(file, aside); // only root makes device nodes
        using (var p = System.Diagnostics.Process.Start("mknod", [aside, "c", "1", "5"])) p.WaitForExit(); // a zero device of our own
        // The content path becomes a link and the node lies beside it, so the check has to look at
        // what the link leads to.
        File.CreateSymbolicLink(file, aside);
        return file;
    }

    /// <summary>
    /// Keeps the first bytes only. The length must not exceed the file's own, or the range throws;
    /// at 300 a PNG still has its signature and its whole header chunk, which end at byte 33.
    /// </summary>
    private static void Truncate(ShippedCopy c, string relative, int length)
    {
        var bytes = File.ReadAllBytes(c.PathOf(relative));
        File.WriteAllBytes(c.PathOf(relative), bytes[..length]);
    }

    // A well-formed file whose compressed rows end early: only a check that inflates the data sees it.
    private static void CutRows(ShippedCopy c, string relative)
    {
        var png = File.ReadAllBytes(c.PathOf(relative));
        // The width is at byte 16 of a PNG: 8 bytes of signature, 4 of chunk length and 4 of chunk
        // type come before it.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        using var raw = new MemoryStream();
        // The compressor is disposed before the bytes are used, because that writes the end of the
        // stream; leaveOpen keeps the memory stream readable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(new byte[(1 + width * 4) * 2]); // two rows of a taller picture
        // These 25 bytes are the whole header chunk: length 4, type 4, data 13, checksum 4. Its
        // data therefore starts at index 8, with the bit depth at 16 and the colour type at 17.
        var ihdr = png.AsSpan(8, 25).ToArray();
        // The format is forced to match the rows written above, where each has one filter byte and
        // four bytes per pixel: at width 100 a row is 401 bytes and the two are 802.
        ihdr[4 + 4 + 9] = 6; // RGBA, 8 bits
        ihdr[4 + 4 + 8] = 8;
        using var o = new MemoryStream();
        o.Write(png.AsSpan(0, 8));
        // Only the 13 data bytes are passed on. The checksum is worked out again, since the old
        // one may not fit the changed header.
        WriteChunk(o, "IHDR", ihdr.AsSpan(8, 13).ToArray());
        WriteChunk(o, "IDAT", raw.ToArray());
        WriteChunk(o, "IEND", []);
        File.WriteAllBytes(c.PathOf(relative), o.ToArray());
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, four ASCII letters of type, the data, then the
    /// checksum. The length counts the data alone, so IEND has length 0 and takes 12 bytes in all.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from 4.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the lowest bit first. It starts from
    /// all ones and is inverted at the end; for the empty IEND chunk the result is 0xAE426082. A
    /// wrong value here would get the picture refused for its checksum and not for its short rows.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // Each round shifts one bit out and mixes in the polynomial when that bit was 1.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void ContentWithAByteOrderMarkIsRead()
    {
        using var copy = new ShippedCopy();
        // One settings file, one material and one scene get the three bytes of the UTF-8 mark in
        // front. Each file is read in full before it is opened for writing.
        foreach (var file in new[] { "Settings/CameraSettings.json", "Materials/Track.material.json", Game })
            File.WriteAllBytes(copy.PathOf(file), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(copy.PathOf(file))]);
        var (error, reported) = copy.Start("Game");
        Assert.Null(error);
        // Lines that mention attribution are left out of account here and in the other tests; any
        // other reported line fails.
        Assert.DoesNotContain(reported, l => !l.Contains("attribution"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void EndsInOneMessageNamingTheFileAndTheField(Fault fault)
    {
        // A copy for each case keeps one fault from showing up in the next.
        using var copy = new ShippedCopy();
        fault.Damage(copy);
        var (error, reported) = copy.Start(fault.Scene);
        // The type must match exactly, so a start that succeeds (null) fails here just as another
        // exception does.
        var content = Assert.IsType<ContentException>(error);
        // The search is case-sensitive, so the texts must be spelled as the message has them.
        foreach (var x in fault.Expected) Assert.Contains(x, content.Message);
        Assert.DoesNotContain('\n', content.Message);
        // reported at most once on the way up, and never with a stack
        var lines = reported.Where(l => !l.Contains("attribution")).ToList();
        Assert.True(lines.Count <= 1, string.Join("\n", lines));
        // Passes when nothing was reported; a single line must carry the full message, so that log
        // and exception tell the same story.
        Assert.All(lines, l => Assert.Contains(content.Message, l));
    }

    [Fact]
    public void TheShippedContentStartsClean()
    {
        using var copy = new ShippedCopy();
        // Runs 60 frames, so faults that only show after the load are caught too.
        var (error, reported) = copy.Start("Startup", frames: 60);
        Assert.Null(error);
        Assert.DoesNotContain(reported, l => !l.Contains("attribution"));
    }
}
