/*
 * Checks how the jelly's soft-body rig is built, weighted, scaled and published to the shaders.
 * BonesSetup lays bones on the surface of a cube lattice under the model and writes bone numbers
 * and weights into a copy of the mesh; BonesUpdater then holds those bones, scales them and
 * publishes their positions. A test calls Rig to set the parameters and then RebuildBones for the
 * bones alone, or Setup for bones and mesh together. Expected places and weights are worked out by
 * hand from a unit cube centred on the model.
 */
using System.Numerics;
using Jelly;
using Jelly.Bones;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.JellyRig;

public sealed class BonesTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;
    private readonly SceneObject jelly;
    private readonly BonesUpdater updater;
    private readonly SceneObject model;
    private readonly MeshSource filter;
    private readonly BonesSetup setup;

    public BonesTests()
    {
        // Shader globals are static, so they are cleared on both sides of a test to keep bone
        // arrays from leaking between tests.
        ShaderGlobals.Reset();
        scene = host.Start(_ => { });
        jelly = scene.CreateObject("Jelly");
        // Away from the origin, so that mixing up local and world positions changes the results.
        jelly.Transform.Position = new Vector3(5, 1, 3);
        jelly.Attach<PhysicsBody>();
        updater = jelly.Attach<BonesUpdater>();
        model = scene.CreateObject("Model", jelly.Transform);
        // At a scale of 2 a local distance of 0.5 is 1 in the world, which lets the weight tests
        // tell the two measures apart.
        model.Transform.LocalScale = new Vector3(2f);
        filter = model.Attach<MeshSource>();
        setup = model.Attach<BonesSetup>();
        setup.Reset();
    }

    public void Dispose()
    {
        host.Dispose();
        ShaderGlobals.Reset();
    }

    private void Rig(int dencity, int perVertex = 2, float power = 1f, float radius = 0.6f, float colliderRadius = 0.1f)
    {
        // Read, changed and written back whole, so fields not named here keep their values. Parent
        // is the body the bone springs connect to. Nothing is built yet: the new parameters take
        // effect at the next RebuildBones or Setup.
        var d = updater.BoneData;
        d.Radius = radius;
        d.ColliderRadius = colliderRadius;
        d.Parent = jelly.Find<PhysicsBody>();
        updater.BoneData = d;
        setup.Configure(updater, dencity, perVertex, power, bonesPositionScale: 1f);
    }

    [Fact]
    public void Density_one_puts_eight_bones_on_the_corners_x_outermost()
    {
        Rig(1);
        // Setup also weights a mesh and needs one to exist; a single vertex is enough when only
        // the bones are of interest.
        filter.Mesh = new Mesh { Positions = [Vector3.Zero] };
        setup.Setup();
        var bones = setup.Bones;
        // Z runs fastest and X slowest, so a bone's index is 4x + 2y + z with 0 or 1 for each
        // side: Bone_5 is (1, -1, 1) before halving. Mesh weights refer to bones by this order, so
        // changing it changes what they mean.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Bone_" + i), bones.Select(b => b.Name));
        var expected = new[]
        {
            new Vector3(-1, -1, -1), new Vector3(-1, -1, 1), new Vector3(-1, 1, -1), new Vector3(-1, 1, 1),
            new Vector3(1, -1, -1), new Vector3(1, -1, 1), new Vector3(1, 1, -1), new Vector3(1, 1, 1),
        }.Select(v => v * 0.5f);
        Assert.Equal(expected, bones.Select(b => b.LocalPosition));
        Assert.All(bones, b => Assert.Equal(9, b.Owner.Layer));
        Assert.All(bones, b => Assert.Same(model.Transform, b.Transform.Parent));
        Assert.All(bones, b => Assert.Equal(b.LocalPosition, b.Spring!.ConnectedAnchor));
        Assert.Equal(bones.Select(b => new Vector4(b.LocalPosition, 0)), updater.Positions);
        // Setup hands the bones to the updater and publishes their rest places without a separate
        // SetBones call.
        Assert.Equal(updater.Positions, ShaderGlobals.GetVectorArray(BonesUpdater.LocalBones));
    }

    /// <summary>
    /// Density n gives n + 1 points along an edge, less the inner ones: (n + 1)³ - (n - 1)³, so 27
    /// - 1 = 26, 64 - 8 = 56 and 1331 - 729 = 602.
    /// </summary>
    [Theory]
    [InlineData(2, 26)]
    [InlineData(3, 56)]
    [InlineData(10, 602)]
    public void Lattice_shell_counts_and_rebuild_replaces_the_old_bones(int dencity, int count)
    {
        // Eight bones are built first; if the rebuild left them in place, the child count would be
        // eight too high.
        Rig(1);
        setup.RebuildBones();
        Rig(dencity);
        setup.RebuildBones();
        Assert.Equal(count, setup.Bones.Length);
        Assert.Equal(count, model.Transform.ChildCount);
        Assert.DoesNotContain(setup.Bones, b => b.LocalPosition == Vector3.Zero);
    }

    [Fact]
    public void A_denser_lattice_spaces_its_bones_evenly_at_the_position_scale()
    {
        Rig(2);
        // Replaces what Rig configured. The scale is the full edge length, so 0.8 runs from -0.4
        // to 0.4, and density 2 splits it into two steps of 0.4.
        setup.Configure(updater, 2, 2, 1f, bonesPositionScale: 0.8f);
        setup.RebuildBones();
        var coordinates = setup.Bones.SelectMany(b => new[] { b.LocalPosition.X, b.LocalPosition.Y, b.LocalPosition.Z }).Distinct().Order();
        Assert.Equal(new[] { -0.4f, 0f, 0.4f }, coordinates);
    }

    [Fact]
    public void Reset_forgets_the_bones_and_the_rig_works_with_an_authored_mesh_holder_elsewhere()
    {
        Rig(1);
        setup.RebuildBones();
        setup.Reset();
        Assert.Empty(setup.Bones);
        // an empty slot in the authored list is passed over
        typeof(BonesSetup).GetField("bones", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(setup, new Bone[] { null! });
        setup.RebuildBones();
        Assert.Equal(8, setup.Bones.Length);

        var elsewhere = scene.CreateObject("Elsewhere").Attach<MeshSource>();
        // Points the setup at a mesh holder outside the model. It has no mesh yet, so weighting
        // must fail with a clear message; AssignMesh must then fill this holder and leave the
        // model's own one empty.
        typeof(BonesSetup).GetField("filter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(setup, elsewhere);
        var e = Assert.Throws<InvalidOperationException>(() => setup.AssignBones());
        Assert.Contains("has no mesh to weight", e.Message);
        var mesh = new Mesh { Positions = [Vector3.Zero] };
        setup.AssignMesh(mesh);
        Assert.Same(mesh, elsewhere.Mesh);
        Assert.Null(filter.Mesh);
        Assert.Single(setup.AssignBones().Positions);
    }

    [Fact]
    public void A_bone_hands_its_data_to_its_body_collider_and_spring()
    {
        var bone = Bone.AttachTo(scene.CreateObject("Bone"));
        bone.Collider!.Radius = 0.3f;
        // Copies the collider's present radius into the bone's data; Init goes the other way and
        // writes the data to the components.
        bone.Reset();
        Assert.Equal(0.3f, bone.Data.ColliderRadius);
        var parent = jelly.Find<PhysicsBody>();
        bone.Init(new BoneData
        {
            Mass = 0.2f, Drag = 3f, AngularDrag = 0.4f, ColliderRadius = 0f, SpringValue = 80f, SpringDamper = 1.5f,
            SpringTolerance = 0.02f, MinSpringDistance = 0.01f, MaxSpringDistance = 0.07f, Parent = parent,
        });
        var body = bone.Body!;
        Assert.Equal((0.2f, 3f, 0.4f), (body.Mass, body.LinearDrag, body.AngularDrag));
        // a radius the physics would refuse is kept just above nothing
        Assert.Equal(1e-4f, bone.Collider.Radius);
        var spring = bone.Spring!;
        Assert.Equal((80f, 1.5f, 0.02f, 0.01f, 0.07f), (spring.Strength, spring.Damper, spring.Tolerance, spring.MinDistance, spring.MaxDistance));
        Assert.Same(parent, spring.ConnectedBody);
    }

    [Fact]
    public void Weights_take_the_nearest_bones_in_range_strictly_and_unnormalised()
    {
        // Bones at the model's corners (±0.5 local, ±1 world because the model is scaled by 2).
        Rig(1, perVertex: 2, power: 1f, radius: 1.5f);
        // This corner is the last bone, index 7, which the mesh stores as 8.
        var corner = new Vector3(0.5f, 0.5f, 0.5f);
        filter.Mesh = new Mesh
        {
            Positions =
            [
                corner + new Vector3(0, 0, -0.1f),   // world 0.2 from bone 8, 1.8 from bone 7: one slot
                new Vector3(0.5f, 0.5f, 0f),         // world 1 from bones 6 and 8 (tie keeps rig order): two slots
                corner + new Vector3(0, 0, -0.75f),  // world exactly 1.5 from bone 8: out of range
                new Vector3(5f, 5f, 5f),             // far from everything
            ],
        };
        var source = filter.Mesh;
        var mesh = setup.Setup();
        // The weights go into a new mesh, so the source can be weighted again with other settings.
        Assert.NotSame(source, mesh);
        Assert.Null(source.Uv1);

        var i = mesh.Uv1!;
        var w = mesh.Uv2!;
        // Uv1 holds bone numbers counted from 1, so that 0 can mean an empty slot. Uv2 holds the
        // matching weights in the same slots.
        Assert.Equal(new Vector4(8, 0, 0, 0), i[0]);
        Assert.Equal(1f - 0.1f / 1.5f, w[0].X, 5);   // local distance over world radius, as authored
        Assert.Equal(new Vector4(7, 8, 0, 0), i[1]);
        Assert.Equal(new Vector4(1f - 0.5f / 1.5f, 1f - 0.5f / 1.5f, 0, 0), w[1]);
        // The vertex is at z = -0.25, so bone 7 at z = -0.5 is 0.5 away in the world and in range,
        // while bone 8 sits exactly on the radius and is dropped.
        Assert.Equal(new Vector4(7, 0, 0, 0), i[2]);
        Assert.Equal(Vector4.Zero, i[3]);
        Assert.Equal(Vector4.Zero, w[3]);
        // Each weight is 1 - 0.5 / 1.5, about 0.667, so the pair adds up to about 1.333 and is not
        // scaled back to 1.
        Assert.True(w[1].X + w[1].Y > 1f);
    }

    [Fact]
    public void Weight_power_shapes_each_weight_and_four_slots_fill_in_distance_order()
    {
        Rig(1, perVertex: 4, power: 2f, radius: 10f);
        filter.Mesh = new Mesh { Positions = [new Vector3(0.5f, 0.5f, 0.4f)] };
        var mesh = setup.Setup();
        var i = mesh.Uv1![0];
        Assert.Equal(8f, i.X);
        // Bone 7 is 0.9 away in local units, bones 4 and 6 tie at about 1.005. These three are
        // compared as a set; the order is checked only for the nearest bone, in the first slot.
        Assert.Equal(new[] { 7f, 4f, 6f }.Order(), new[] { i.Y, i.Z, i.W }.Order());
        float d = 0.1f;
        // The power applies after the linear falloff: (1 - 0.01)² = 0.9801.
        Assert.Equal(MathF.Pow(1f - d / 10f, 2f), mesh.Uv2![0].X, 5);
    }

    [Fact]
    public void Only_the_nearest_bones_fill_the_allowed_slots()
    {
        // The radius covers the whole cube, so all eight bones are candidates and the limit of two
        // per vertex is what leaves the last slots empty.
        Rig(1, perVertex: 2, radius: 10f);
        filter.Mesh = new Mesh { Positions = [new Vector3(0.5f, 0.5f, 0.3f)] };
        var mesh = setup.Setup();
        Assert.Equal(new Vector4(8, 7, 0, 0), mesh.Uv1![0]);
        Assert.Equal(0f, mesh.Uv2![0].Z + mesh.Uv2[0].W);
    }

    [Fact]
    public void Scaling_is_relative_to_the_authored_data_and_positions_stay_unscaled()
    {
        Rig(1, colliderRadius: 0.1f);
        setup.RebuildBones();
        // RebuildBones makes the bones, SetBones gives them to the updater, and Init comes before
        // the first scaling.
        updater.SetBones(setup.Bones);
        updater.Init();
        updater.SetBonesScale(3f);
        // Follows a scale of 3 on purpose: scaling from the authored radius of 0.1 gives 0.2,
        // whereas multiplying the earlier result would give 0.6.
        updater.SetBonesScale(2f);
        Assert.All(updater.Bones.Zip(updater.Positions), p =>
        {
            Assert.Equal(new Vector3(p.Second.X, p.Second.Y, p.Second.Z) * 2f, p.First.Spring!.ConnectedAnchor);
            Assert.Equal(0.2f, p.First.Collider!.Radius, 6);
            Assert.Equal(0.2f, p.First.Data.ColliderRadius, 6);
        });
        // The rest positions stay at half a unit; if they were scaled as well, the next scaling
        // would compound.
        Assert.Equal(0.5f, MathF.Abs(updater.Positions[0].X));

        updater.SetDamp(7f);
        Assert.All(updater.Bones, b => Assert.Equal(7f, b.Spring!.Damper));
        // Changing the damper must leave the springs attached to the jelly.
        Assert.All(updater.Bones, b => Assert.Same(jelly.Find<PhysicsBody>(), b.Spring!.ConnectedBody));
    }

    [Fact]
    public void World_bones_are_published_every_frame()
    {
        Rig(1);
        setup.RebuildBones();
        updater.SetBones(setup.Bones);
        // Takes a copy, because an array that is filled again each frame would make the first and
        // the later reading the same object and hide any movement.
        Vector4[] Published() => (Vector4[])ShaderGlobals.GetVectorArray(BonesUpdater.WorldBones)!.Clone();
        host.Host.RunFrame();
        var first = Published();
        Assert.Equal(setup.Bones.Select(b => new Vector4(b.Position, 0)), first);
        // The bones are live bodies: they fall, and the next frame publishes where they went.
        host.Host.RunFrames(3);
        var later = Published();
        Assert.Equal(setup.Bones.Select(b => new Vector4(b.Position, 0)), later);
        Assert.NotEqual(first[0], later[0]);
    }
}
