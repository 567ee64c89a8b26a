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
/// transforms, layers, events included); <see cref="RawJitter"/> steps the same scene built directly
/// on Jitter2. The Ratio column is our layer's overhead.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;
    private const int JellyLayer = 9;
    private const float SpringK = 200;
    private const float SpringC = 2;

    [Params(8, 26, 56, 602)]
    public int Bones;

    private string? root;
    private EngineHost? host;
    private PhysicsModule? module;
    private PhysicsBody? main;

    private World? raw;
    private RigidBody? rawMain;

    private int step;

    private int Density => Bones switch { 8 => 1, 26 => 2, 56 => 3, 602 => 10, _ => throw new ArgumentOutOfRangeException(nameof(Bones)) };

    // 602 bones keep the rig's total bone mass at 1.5 × the main body's.
    private float BoneMass => Bones == 602 ? 1.5f / 602 : 0.05f;

    [GlobalSetup(Target = nameof(Layer))]
    public void SetupLayer()
    {
        root = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new EngineHost(new ContentLibrary(root), new VirtualTimeSource(Dt));
        host.Scenes.RegisterBuilder("Bench", BuildScene);
        host.Scenes.Load("Bench");
        var scene = host.Scenes.Active!;
        module = PhysicsModule.Of(scene);
        for (int i = 0; i < 100; i++) Layer();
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
        raw = BuildRaw();
        for (int i = 0; i < 100; i++) RawJitter();
    }

    [GlobalCleanup(Target = nameof(RawJitter))]
    public void CleanupRaw() => raw?.Dispose();

    [Benchmark(Baseline = true)]
    public void RawJitter()
    {
        var force = Nudge();
        rawMain!.ApplyImpulse(new JVector(force.X, force.Y, force.Z) * Dt);
        raw!.Step(Dt, false);
    }

    private Vector3 Nudge() => new(2 * MathF.Sin(++step * Dt * 3), 0, 0);

    private static IEnumerable<Vector3[]> TrackPieces()
    {
        const float segment = 1;
        static float Height(float z) => 0.3f * MathF.Sin(z * 0.1f);
        for (float z = -20; z < 20; z += segment)
        {
            var points = new List<Vector3>();
            foreach (var zz in new[] { z, z + segment })
            {
                float h = Height(zz);
                points.Add(new Vector3(-3, h, zz));
                points.Add(new Vector3(3, h, zz));
                points.Add(new Vector3(-3, h - 1, zz));
                points.Add(new Vector3(3, h - 1, zz));
            }
            yield return points.ToArray();
        }
    }

    private IEnumerable<Vector3> Lattice()
    {
        int d = Density;
        for (int i = 0; i <= d; i++)
            for (int j = 0; j <= d; j++)
                for (int k = 0; k <= d; k++)
                    if (i == 0 || i == d || j == 0 || j == d || k == 0 || k == d)
                        yield return new Vector3(i, j, k) / d - new Vector3(0.5f);
    }

    private void BuildScene(Scene scene)
    {
        var settings = new PhysicsSettings();
        settings.Layers.Set(JellyLayer, JellyLayer, false);
        scene.Settings[PhysicsSettings.SectionName] = settings.ToJson();

        var track = scene.CreateObject("track");
        foreach (var points in TrackPieces())
        {
            var piece = scene.CreateObject("piece", track.Transform);
            var hull = piece.Attach<HullCollider>();
            hull.SetPoints(points);
            hull.SurfaceNormal = Vector3.UnitY;
        }

        var jelly = scene.CreateObject("jelly");
        jelly.Layer = JellyLayer;
        jelly.Transform.Position = new Vector3(0, 1, 0);
        main = jelly.Attach<PhysicsBody>();
        main.LinearDrag = 0.5f;
        jelly.Attach<BallCollider>().Radius = 0.5f;
        int n = 0;
        foreach (var local in Lattice())
        {
            var bone = scene.CreateObject("Bone_" + n++, jelly.Transform);
            bone.Layer = JellyLayer;
            bone.Transform.LocalPosition = local;
            var body = bone.Attach<PhysicsBody>();
            body.Mass = BoneMass;
            body.LinearDrag = 1;
            bone.Attach<BallCollider>().Radius = 0.1f;
            var spring = bone.Attach<SpringLink>();
            spring.AutoConfigureConnectedAnchor = false;
            spring.ConnectedBody = main;
            spring.ConnectedAnchor = local;
            spring.Strength = SpringK;
            spring.Damper = SpringC;
            spring.Tolerance = 0;
        }
    }

    private World BuildRaw()
    {
        var world = new World { AllowDeactivation = false, Gravity = new JVector(0, -9.81f, 0) };
        // Bones touch neither each other nor the main body (the jelly's layer does not touch itself).
        world.DynamicTree.Filter = static (a, b) =>
            World.DefaultDynamicTreeFilter(a, b)
            && !(a is RigidBodyShape { RigidBody.Tag: "jelly" } && b is RigidBodyShape { RigidBody.Tag: "jelly" });

        foreach (var points in TrackPieces())
        {
            var piece = world.CreateRigidBody();
            piece.AddShape(new PointCloudShape(points.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray()), MassInertiaUpdateMode.Preserve);
            piece.MotionType = MotionType.Static;
            piece.Friction = 0.6f;
        }

        static float Damp(float drag) => drag * Dt / (1 + drag * Dt);
        rawMain = world.CreateRigidBody();
        rawMain.Tag = "jelly";
        rawMain.AddShape(new SphereShape(0.5f));
        rawMain.SetMassInertia(1);
        rawMain.Position = new JVector(0, 1, 0);
        rawMain.Damping = (Damp(0.5f), Damp(0.05f));
        rawMain.Friction = 0.6f;
        foreach (var local in Lattice())
        {
            var bone = world.CreateRigidBody();
            bone.Tag = "jelly";
            bone.AddShape(new SphereShape(0.1f));
            bone.SetMassInertia(BoneMass);
            bone.Position = rawMain.Position + new JVector(local.X, local.Y, local.Z);
            bone.Damping = (Damp(1), Damp(0.05f));
            bone.Friction = 0.6f;
            var socket = world.CreateConstraint<BallSocket>(rawMain, bone);
            socket.Initialize(bone.Position);
            socket.Softness = 1 / (Dt * SpringK + SpringC);
            socket.Bias = Dt * SpringK / (Dt * SpringK + SpringC);
        }
        return world;
    }
}
