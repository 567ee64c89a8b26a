/*
 * Builds authored templates into the scene of a running host and checks what the live components
 * then hold: track chunks, colliders, level info and the jelly's bones. The constructor opens a
 * host with an empty scene, Instantiate adds a template and runs a frame, and the tests read the
 * result back through Find and ShaderGlobals. The physics test also drops balls and lets the host
 * step, so mesh, colliders and layers have to agree. ShaderGlobals is shared static state, so it
 * is reset before and after each test.
 */
using System.Numerics;
using Autoplay;
using Jelly;
using Levels.Level;
using Wobblepath.Authoring;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Authoring.Tests;

/// <summary>The committed authored content, loaded the way the game loads it: into a live scene.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly ContentLibrary content = GameStart.OpenContent(Scratch.Resources);
    private readonly EngineHost host;
    private readonly Scene scene;

    public BuiltContentTests()
    {
        ShaderGlobals.Reset();
        host = GameStart.NewHost(content, new VirtualTimeSource(1.0 / 50.0));
        // The builder adds nothing, so what a test finds in the scene is what the test put there.
        host.Scenes.RegisterBuilder("Test", _ => { });
        host.Scenes.Load("Test");
        scene = host.Scenes.Active!;
    }

    public void Dispose()
    {
        host.Dispose();
        ShaderGlobals.Reset();
    }

    /// <summary>
    /// The frame after the build gives the new components an update before a test reads them.
    /// </summary>
    private SceneObject Instantiate(string path)
    {
        var o = Templates.Build(scene, content.Load<TemplateAsset>(path), null, content);
        host.RunFrame();
        return o;
    }

    /// <summary>
    /// Theory data is read without a test instance, so it needs a static library rather than the
    /// instance field content. The body runs on access, when content0 is already set, so their
    /// textual order does not matter.
    /// </summary>
    public static TheoryData<int> ShippedLevels => new(content0.Load<Levels.LevelsContainer>("Settings/LevelsContainer").Levels);
    private static readonly ContentLibrary content0 = new(Scratch.Resources);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Level_template_carries_its_info_chunks_and_surface(int n)
    {
        var root = Instantiate(LevelAuthoring.TemplatePath(n));
        var level = root.Find<LevelObject>()!;
        var builder = root.Find<Levels.Level.Generator.LevelBuilder>()!;
        Assert.Equal(builder.Length, level.Info.Length);
        Assert.Equal(builder.FinishPosition, level.Info.FinishPosition);
        Assert.Equal(level.Info.FinishPosition.Z, level.Info.Length);
        Assert.NotNull(level.ColorsPallet);

        var chunks = root.Transform.FindChild("ChunksRoot")!.Children;
        Assert.Equal(builder.MeshFilters.Length, chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i].Owner;
            Assert.Equal($"Chunk-{i}", chunk.Name);
            // Index i must mean the same chunk in the builder's array, in the child order and in
            // the mesh path. Reordering one of them breaks this.
            Assert.Same(builder.MeshFilters[i], chunk.Find<MeshSource>());
            Assert.Equal(LevelAuthoring.ChunkMeshPath(n, i), chunk.Find<MeshSource>()!.Mesh!.ContentPath);
            Assert.NotNull(chunk.Find<MeshDrawer>()!.SharedMaterial);
            Assert.Equal(0, chunk.Layer);
            Assert.Equal(TrackSurface.Pieces(chunk.Find<MeshSource>()!.Mesh!).Count, chunk.FindAll<Wobblepath.Engine.Physics.HullCollider>().Count);
        }
        Assert.NotEmpty(root.Transform.FindChild("Obstacles")!.Children);
    }

    private (SceneObject Ball, Wobblepath.Engine.Physics.PhysicsBody Body) Drop(Vector3 at)
    {
        var ball = scene.CreateObject("Ball");
        ball.Layer = Dependencies.Core.Engine.LayerID.Jelly;
        ball.Transform.Position = at;
        var body = ball.Attach<Wobblepath.Engine.Physics.PhysicsBody>();
        body.LinearDrag = 0.5f;
        ball.Attach<Wobblepath.Engine.Physics.BallCollider>().Radius = 0.3f;
        return (ball, body);
    }

    /// <summary>
    /// Averages two neighbouring vertices, which must be the two ends of a top edge, and moves the
    /// midpoint to world space. A wrong firstVertex gives a point off the centre line.
    /// </summary>
    private static Vector3 TopCentre(SceneObject chunk, int firstVertex)
    {
        var p = chunk.Find<MeshSource>()!.Mesh!.Positions;
        return chunk.Transform.PointToWorld((p[firstVertex] + p[firstVertex + 1]) * 0.5f);
    }

    [Fact]
    public void A_dropped_ball_rests_on_the_track_and_falls_through_the_gap_between_chunks()
    {
        // the first level cut in two
        var root = Instantiate(LevelAuthoring.TemplatePath(6));
        var chunks = root.Transform.FindChild("ChunksRoot")!.Children.Select(c => c.Owner).ToList();
        Assert.Equal(2, chunks.Count);
        int last = chunks[1].Find<MeshSource>()!.Mesh!.VertexCount - 8;
        // On the level finish, just short of the end cap; in the middle of the three-unit cut.
        var finish = TopCentre(chunks[1], last) - new Vector3(0, 0, 1.5f);
        var gap = (TopCentre(chunks[0], chunks[0].Find<MeshSource>()!.Mesh!.VertexCount - 8) + TopCentre(chunks[1], 0)) * 0.5f;

        var resting = Drop(finish + new Vector3(0, 2, 0));
        var falling = Drop(gap + new Vector3(0, 2, 0));
        host.RunFor(3);

        // A ball of radius 0.3 resting on the surface has its centre 0.3 above it; the range
        // allows 0.05 either way for contact settling.
        Assert.InRange(resting.Body.Position.Y, finish.Y + 0.25f, finish.Y + 0.35f);
        Assert.InRange(resting.Body.Position.Z, finish.Z - 1f, finish.Z + 1f);
        Assert.True(resting.Body.Velocity.Length() < 0.2f, $"still moving at {resting.Body.Velocity}");
        Assert.True(falling.Body.Position.Y < gap.Y - 10f, $"the ball in the gap stopped at {falling.Body.Position}");
    }

    [Fact]
    public void Jelly_rig_publishes_its_bones_and_every_vertex_follows_some_bone()
    {
        // the rig lives in the game scene; build just its subtree
        var node = content.LoadScene("Game").Objects.Single(o => o.Name == "Jelly");
        // Single makes a missing or second Jelly fail here, and wrapping the node as a template
        // avoids building the rest of the game scene.
        var jelly = Templates.Build(scene, new TemplateAsset(node), null, content);
        host.RunFrame();
        var updater = jelly.Find<BonesUpdater>()!;
        // 56 fits the surface of a lattice with 3 steps a side: 4³ points less the 2³ inside. It
        // changes with the bone density in the jelly source.
        Assert.Equal(56, updater.Bones.Length);
        Assert.Equal(updater.Positions, ShaderGlobals.GetVectorArray(BonesUpdater.LocalBones));
        var world = ShaderGlobals.GetVectorArray(BonesUpdater.WorldBones)!;
        Assert.Equal(56, world.Length);
        Assert.Equal(new Vector4(updater.Bones[0].Position, 0), world[0]);
        Assert.All(updater.Bones, b => Assert.Same(jelly.Find<Wobblepath.Engine.Physics.PhysicsBody>(), b.Spring!.ConnectedBody));

        var mesh = jelly.Transform.FindChild("Model")!.Owner.Find<MeshSource>()!.Mesh!;
        Assert.Equal(JellyAuthoring.MeshPath, mesh.ContentPath);
        // Bone slots count from one, so slot 56 is the last bone and a zero in X would mean a
        // vertex without a first bone.
        Assert.All(mesh.Uv1!, slots => Assert.True(slots.X >= 1f && slots.X <= 56f));
        Assert.All(mesh.Uv2!, w => Assert.True(w.X > 0f));
    }
}
