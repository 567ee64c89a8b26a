using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Bench.Physics;

/// <summary>
/// One physics step of the jelly: a main body with a cube shell of spring-tied bones resting on a
/// track of convex pieces, nudged sideways. <see cref="Layer"/> steps our physics module (sync of
/// transforms, layers, events included); the two baselines step the same bodies, shapes, springs
/// and layer filter built directly on Jitter2. <see cref="RawJitterLikeWorld"/> (the Baseline, like
/// for like) also sets Jitter up as our world does: the deterministic solve, our narrow-phase filter
/// (Jitter's own, then the seam test on track pieces), static bodies asleep and the small pair table; the Ratio column
/// against it is our layer's overhead. <see cref="RawJitter"/> is the older plain baseline (Jitter's
/// regular solve, no narrow-phase filter of ours, nothing asleep), kept to show what those settings cost.
/// "shipped" is what the game runs: the "Game" scene's rig (object "Jelly") on level 1's track,
/// with the scene's layer matrix; the numbers are synthetic rigs of that many bones on a test track.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;

    [Params("shipped", "8", "26", "56", "602")]
    public string Rig = "shipped";

    private string? root;
    private EngineHost? host;
    private PhysicsModule? module;
    private PhysicsBody? main;

    private World? raw;
    private RigidBody? rawMain;
    private World? like;
    private RigidBody? likeMain;

    private int step;

    [GlobalSetup(Target = nameof(Layer))]
    public void SetupLayer()
    {
        var setup = Setup.For(Rig);
        root = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new EngineHost(new ContentLibrary(root), new VirtualTimeSource(Dt));
        host.Scenes.RegisterBuilder("Bench", scene => main = setup.BuildScene(scene));
        host.Scenes.Load("Bench");
        module = PhysicsModule.Of(host.Scenes.Active!);
        for (int i = 0; i < 100; i++) Layer();
        Resting(main!.Position.Y, setup);
    }

    // A jelly that fell off the track would measure free fall, not contacts.
    private static void Resting(float y, Setup setup)
    {
        if (MathF.Abs(y - setup.Start.Y) > 1.5f) throw new InvalidOperationException($"the jelly is not resting on the track after warm-up (y = {y})");
    }

    [GlobalCleanup(Target = nameof(Layer))]
    public void CleanupLayer()
    {
        host?.Dispose();
        if (root is not null) Directory.Delete(root, true);
    }

    [Benchmark]
    public void Layer()
    {
        main!.AddForce(Nudge(), ForceKind.Continuous);
        module!.PhysicsStep(Dt);
    }

    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw()
    {
        var setup = Setup.For(Rig);
        (raw, rawMain) = setup.BuildRaw();
        for (int i = 0; i < 100; i++) RawJitter();
        Resting(rawMain!.Position.Y, setup);
    }

    [GlobalCleanup(Target = nameof(RawJitter))]
    public void CleanupRaw() => raw?.Dispose();

    [Benchmark]
    public void RawJitter()
    {
        var force = Nudge();
        rawMain!.ApplyImpulse(new JVector(force.X, force.Y, force.Z) * Dt);
        raw!.Step(Dt, false);
    }

    [GlobalSetup(Target = nameof(RawJitterLikeWorld))]
    public void SetupLike()
    {
        var setup = Setup.For(Rig);
        (like, likeMain) = setup.BuildRaw(likeWorld: true);
        for (int i = 0; i < 100; i++) RawJitterLikeWorld();
        Resting(likeMain!.Position.Y, setup);
    }

    [GlobalCleanup(Target = nameof(RawJitterLikeWorld))]
    public void CleanupLike() => like?.Dispose();

    [Benchmark(Baseline = true)]
    public void RawJitterLikeWorld()
    {
        var force = Nudge();
        likeMain!.ApplyImpulse(new JVector(force.X, force.Y, force.Z) * Dt);
        like!.Step(Dt, false);
    }

    private Vector3 Nudge() => new(2 * MathF.Sin(++step * Dt * 3), 0, 0);
}

/// <summary>Body settings shared by the main body and the bones.</summary>
internal readonly record struct BodySpec(float Mass, float LinearDrag, float AngularDrag, float Radius, float Friction, int Layer);

/// <summary>A bone: its body, its rest point relative to the main body, and its spring.</summary>
internal readonly record struct BoneSpec(BodySpec Body, Vector3 Local, float Strength, float Damper, float MinDistance, float MaxDistance, float Tolerance);

/// <summary>What both sides of the benchmark build: the rig, the track (world-space hull points) and the layer matrix.</summary>
internal sealed class Setup
{
    private const float Dt = 0.02f;
    private const int JellyLayer = 9;

    public required Vector3 Start;
    public required BodySpec Main;
    public required List<BoneSpec> Bones;
    public required List<Vector3[]> Track;
    public required LayerMatrix Layers;

    public static Setup For(string rig) => rig == "shipped" ? Shipped() : Synthetic(int.Parse(rig, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The shipped "Game" scene's jelly and level 1's track, read from the content folder of the checkout.</summary>
    private static Setup Shipped()
    {
        var content = Autoplay.GameStart.OpenContent();
        using var offline = Autoplay.GameStart.NewHost(content, new VirtualTimeSource(Dt));
        var doc = content.LoadScene("Game");
        var scene = new Scene("Game");
        Templates.BuildScene(scene, doc, content);
        var layers = doc.Settings.TryGetValue(PhysicsSettings.SectionName, out var s) ? PhysicsSettings.FromJson(s).Layers : new LayerMatrix();

        var jelly = scene.AllObjects().Single(o => o.Name == "Jelly" && o.Transform.Parent is null);
        var body = jelly.Find<PhysicsBody>()!;
        var bones = new List<BoneSpec>();
        foreach (var spring in jelly.FindAllInChildren<SpringLink>(includeInactive: true).Where(l => l.ConnectedBody == body))
        {
            var o = spring.Owner;
            bones.Add(new BoneSpec(Spec(o), spring.ConnectedAnchor, spring.Strength, spring.Damper, spring.MinDistance, spring.MaxDistance, spring.Tolerance));
        }

        var level = Templates.Build(scene, content.Load<TemplateAsset>("Prefabs/Levels/1"), null, content);
        var track = level.FindAllInChildren<HullCollider>(includeInactive: true)
            .Select(h => h.Points.Select(p => Vector3.Transform(p, h.Transform.LocalToWorld)).ToArray()).ToList();
        return new Setup { Start = jelly.Transform.Position, Main = Spec(jelly), Bones = bones, Track = track, Layers = layers };
    }

    private static BodySpec Spec(SceneObject o)
    {
        var b = o.Find<PhysicsBody>()!;
        var c = o.Find<BallCollider>()!;
        return new BodySpec(b.Mass, b.LinearDrag, b.AngularDrag, c.Radius, c.Material?.Friction ?? 0.6f, o.Layer);
    }

    /// <summary>A rig of 8, 26, 56 or 602 bones on a wavy straight test track; the jelly's layer does not touch itself.</summary>
    private static Setup Synthetic(int bones)
    {
        int d = bones switch { 8 => 1, 26 => 2, 56 => 3, 602 => 10, _ => throw new ArgumentOutOfRangeException(nameof(bones)) };
        // 602 bones keep the rig's total bone mass at 1.5 × the main body's.
        float boneMass = bones == 602 ? 1.5f / 602 : 0.05f;
        var rig = new List<BoneSpec>();
        for (int i = 0; i <= d; i++)
            for (int j = 0; j <= d; j++)
                for (int k = 0; k <= d; k++)
                    if (i == 0 || i == d || j == 0 || j == d || k == 0 || k == d)
                        rig.Add(new BoneSpec(new BodySpec(boneMass, 1, 0.05f, 0.1f, 0.6f, JellyLayer), new Vector3(i, j, k) / d - new Vector3(0.5f), 200, 2, 0, 0, 0));

        var track = new List<Vector3[]>();
        static float Height(float z) => 0.3f * MathF.Sin(z * 0.1f);
        for (float z = -20; z < 20; z += 1)
        {
            var points = new List<Vector3>();
            foreach (var zz in new[] { z, z + 1 })
            {
                float h = Height(zz);
                points.Add(new Vector3(-3, h, zz));
                points.Add(new Vector3(3, h, zz));
                points.Add(new Vector3(-3, h - 1, zz));
                points.Add(new Vector3(3, h - 1, zz));
            }
            track.Add(points.ToArray());
        }
        var layers = new LayerMatrix();
        layers.Set(JellyLayer, JellyLayer, false);
        return new Setup { Start = new Vector3(0, 1, 0), Main = new BodySpec(1, 0.5f, 0.05f, 0.5f, 0.6f, JellyLayer), Bones = rig, Track = track, Layers = layers };
    }

    public PhysicsBody BuildScene(Scene scene)
    {
        scene.Settings[PhysicsSettings.SectionName] = new PhysicsSettings { Layers = Layers }.ToJson();
        var track = scene.CreateObject("track");
        foreach (var points in Track)
        {
            var piece = scene.CreateObject("piece", track.Transform);
            var hull = piece.Attach<HullCollider>();
            hull.SetPoints(points);
            hull.SurfaceNormal = Vector3.UnitY;
        }

        var jelly = scene.CreateObject("jelly");
        jelly.Layer = Main.Layer;
        jelly.Transform.Position = Start;
        var main = Body(jelly, Main);
        int n = 0;
        foreach (var b in Bones)
        {
            var bone = scene.CreateObject("Bone_" + n++, jelly.Transform);
            bone.Layer = b.Body.Layer;
            bone.Transform.LocalPosition = b.Local;
            Body(bone, b.Body);
            var spring = bone.Attach<SpringLink>();
            spring.AutoConfigureConnectedAnchor = false;
            spring.ConnectedBody = main;
            spring.ConnectedAnchor = b.Local;
            spring.Strength = b.Strength;
            spring.Damper = b.Damper;
            spring.MinDistance = b.MinDistance;
            spring.MaxDistance = b.MaxDistance;
            spring.Tolerance = b.Tolerance;
        }
        return main;
    }

    private static PhysicsBody Body(SceneObject o, BodySpec spec)
    {
        var body = o.Attach<PhysicsBody>();
        body.Mass = spec.Mass;
        body.LinearDrag = spec.LinearDrag;
        body.AngularDrag = spec.AngularDrag;
        var ball = o.Attach<BallCollider>();
        ball.Radius = spec.Radius;
        if (spec.Friction != 0.6f) ball.Material = new SurfaceMaterial { Friction = spec.Friction };
        return body;
    }

    /// <summary>
    /// The rig and track on Jitter2 alone; <paramref name="likeWorld"/> sets Jitter up as the engine's
    /// world does (deterministic solve, one substep, its narrow-phase filter, static bodies asleep, the small pair table).
    /// </summary>
    public (World, RigidBody) BuildRaw(bool likeWorld = false)
    {
        var world = new World { AllowDeactivation = likeWorld, Gravity = new JVector(0, -9.81f, 0) };
        if (likeWorld)
        {
            world.SubstepCount = 1;
            world.SolveMode = SolveMode.Deterministic;
            world.NarrowPhaseFilter = new LikeWorldFilter(world.NarrowPhaseFilter);
        }
        var layers = Layers;
        // As the engine filters: the layer matrix (the track is on layer 0), and bodies tied by a
        // spring never touch each other.
        world.DynamicTree.Filter = (a, b) =>
        {
            if (!World.DefaultDynamicTreeFilter(a, b)) return false;
            var (ta, tb) = (TagOf(a), TagOf(b));
            return layers.Touches(ta.Layer, tb.Layer) && !(ta.Role + tb.Role == 3);
        };
        // the engine's world starts its pair table small as well
        if (likeWorld) PairTable.Shrink(world.DynamicTree);

        foreach (var points in Track)
        {
            var piece = world.CreateRigidBody();
            piece.AddShape(new PointCloudShape(points.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray()), MassInertiaUpdateMode.Preserve);
            piece.MotionType = MotionType.Static;
            piece.Friction = 0.6f;
            piece.Tag = new RawTag(0, 0);
            if (likeWorld) piece.DeactivationTime = TimeSpan.Zero;
        }

        var main = RawBody(world, Main, new JVector(Start.X, Start.Y, Start.Z), 1);
        if (likeWorld) main.DeactivationTime = TimeSpan.MaxValue;
        foreach (var b in Bones)
        {
            var bone = RawBody(world, b.Body, main.Position + new JVector(b.Local.X, b.Local.Y, b.Local.Z), 2);
            if (likeWorld) bone.DeactivationTime = TimeSpan.MaxValue;
            float lo = MathF.Max(0, b.MinDistance - b.Tolerance), hi = MathF.Max(lo, b.MaxDistance + b.Tolerance);
            float stiff = Dt * b.Strength;
            if (hi <= 1e-4f)
            {
                var socket = world.CreateConstraint<BallSocket>(main, bone);
                socket.Initialize(bone.Position);
                socket.Softness = 1 / (stiff + b.Damper);
                socket.Bias = stiff / (stiff + b.Damper);
            }
            else
            {
                var limit = world.CreateConstraint<DistanceLimit>(main, bone);
                limit.Initialize(bone.Position, bone.Position, new LinearLimit(lo, hi));
                limit.TargetDistance = 0;
                limit.Softness = 1 / (stiff + b.Damper);
                limit.Bias = stiff / (stiff + b.Damper);
            }
        }
        return (world, main);
    }

    /// <summary>Role: 0 track, 1 the main body, 2 a bone (sprung to the main body).</summary>
    private sealed record RawTag(int Layer, int Role, bool IsTrigger = false);

    /// <summary>
    /// The engine's narrow-phase filter on raw shapes: trigger pairs stop here (there are none in this
    /// rig, but the test is paid), then Jitter's own filter, then contacts off a track piece's face by
    /// 3° to 45° (its leading edge, touched from just behind a seam) are dropped. Pieces lie flat in
    /// world space here, as in the engine's side of the benchmark (surface normal +y).
    /// </summary>
    private sealed class LikeWorldFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var (ta, tb) = (TagOf(shapeA), TagOf(shapeB));
            if (ta.IsTrigger || tb.IsTrigger) return false;
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            if (ta.Role == 0) return !IsSeamContact(normal.Y);
            if (tb.Role == 0) return !IsSeamContact(-normal.Y);
            return true;
        }

        private static bool IsSeamContact(float cos) => cos > 0.7071f && cos < 0.9986f;
    }

    private static readonly RawTag Untagged = new(0, 0);

    private static RawTag TagOf(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.Tag: RawTag t } ? t : Untagged;

    private static RigidBody RawBody(World world, BodySpec spec, JVector position, int role)
    {
        static float Damp(float drag) => drag * Dt / (1 + drag * Dt);
        var body = world.CreateRigidBody();
        body.Tag = new RawTag(spec.Layer, role);
        body.AddShape(new SphereShape(spec.Radius));
        body.SetMassInertia(spec.Mass);
        body.Position = position;
        body.Damping = (Damp(spec.LinearDrag), Damp(spec.AngularDrag));
        body.Friction = spec.Friction;
        return body;
    }
}
