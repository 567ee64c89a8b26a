/*
 * Loads the real game scene from a private copy of the content, so that a test can change the
 * jelly's size settings without touching the shipped files. The constructor makes the copy,
 * EditSizeHolder rewrites the scene file in it, and only then is a host started on that root.
 * Dispose deletes the folder, and since xUnit makes a new instance for each test case, an edit
 * does not leak into the next one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Game.Tests.Play;
using Jelly;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Game.Tests.JellyPlay;

/// <summary>The shipped jelly as the game scene makes it, from a copy of the content with its size holder edited.</summary>
public sealed class JellySetUpTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases that run at once out of each other's folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "wobble-jelly-content-" + Guid.NewGuid().ToString("N"));

    public JellySetUpTests()
    {
        var from = ContentLibrary.LocateRoot();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left in the temp directory.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>Edits the fields of the game scene's size holder.</summary>
    private void EditSizeHolder(Action<JsonObject> edit)
    {
        // Has to run before the scene is loaded, as it changes the file and not a live object.
        // First throws if the jelly or its size holder is gone, so an edit cannot silently miss.
        var path = Path.Combine(root, "Scenes/Game.json");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var jelly = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Jelly")!;
        var holder = jelly["components"]!.AsArray().First(c => (string?)c!["type"] == "Jelly.JellySizeUpdater")!;
        edit(holder["fields"]!.AsObject());
        File.WriteAllText(path, scene.ToJsonString());
    }

    [Fact]
    public void TheJellyStartsAtItsAuthoredSizeWithItsRigScaledAndTheGlowOff()
    {
        EditSizeHolder(f => f["startSize"] = 1.5);
        // what a run before left behind
        ShaderGlobals.SetFloat(JellySizeUpdater.JellyGlow, 1f);
        // Transparent black differs from the colour expected below, which proves that starting the
        // scene writes it.
        ShaderGlobals.SetColor(JellySizeUpdater.JellyGlowColor, new Wobblepath.Engine.Color(0, 0, 0, 0));
        using var f = new PlayFixture(contentRoot: root);

        Assert.Equal(1.5f, f.Jelly.Size);
        var model = f.Game.Scene.FindObject("Jelly")!.Transform.FindChild("Model")!;
        Assert.Equal(new Vector3(1.5f), model.LocalScale);
        var rig = f.Game.Scene.Find<BonesUpdater>()!;
        Assert.NotEmpty(rig.Bones);
        // scaled from the authored rig, not from nothing
        float authored = rig.BoneData.ColliderRadius / 1.5f;
        // The data holds the scaled radius, so it is divided back. The lower bound matters because
        // a radius of zero would satisfy the comparison in the loop at any scale.
        Assert.True(authored > 0.05f, $"{authored}");
        for (int i = 0; i < rig.Bones.Length; i++)
        {
            var rest = new Vector3(rig.Positions[i].X, rig.Positions[i].Y, rig.Positions[i].Z);
            // Positions keep the unscaled rest place in X, Y and Z; the start size goes into the
            // spring anchor and the collider.
            Assert.Equal(rest * 1.5f, rig.Bones[i].Spring!.ConnectedAnchor);
            Assert.Equal(authored * 1.5f, rig.Bones[i].Collider!.Radius, 5);
        }
        Assert.Equal(0f, ShaderGlobals.GetFloat(JellySizeUpdater.JellyGlow));
        Assert.Equal(new Wobblepath.Engine.Color(1, 0.85f, 0.95f, 1), ShaderGlobals.GetColor(JellySizeUpdater.JellyGlowColor));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("curve")]
    [InlineData("glowCurve")]
    public void AGrowthCurveLeftOutIsBadContentNamingIt(string field)
    {
        // Leaves the key in the JSON with a null value.
        EditSizeHolder(f => f[field] = null);
        using var g = new GameHost(contentRoot: root);
        // Stored data goes into the temp folder too, so it is deleted with the copy.
        g.Host.SetService(new KeyValueStore(Path.Combine(root, "data")));
        // Loading and the first frame are both inside, so the error is caught whichever of them
        // raises it.
        var e = Assert.ThrowsAny<ContentException>(() => { g.Host.Scenes.Load("Game"); g.Host.RunFrame(); });
        Assert.Contains("Scenes/Game", e.Message);
        Assert.Contains($"field \"{field}\"", e.Message);
        Assert.Contains("is missing", e.Message);
    }
}
