/*
 * Checks springs that tie a light bone to an anchor on a heavier main body, first with a single
 * pair and then with whole rigs of bones. Pair builds the single case without gravity, so only the
 * spring and the velocities a test sets move the bodies. Rig.Build makes a shell of bones around
 * one ball, and the rig test drops it on a floor and pushes it. The tests judge the result by the
 * spring's CurrentDistance and by the positions and velocities of the bodies.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class SpringTests
{
    /// <summary>
    /// The anchor sits 0.5 along x from the main body's centre, so a bone at (0.5, 0, 0) starts
    /// with no stretch. With min and max left at 0 the spring pulls the bone right onto the anchor.
    /// The caller disposes the returned Sim.
    /// </summary>
    private static (Sim, SimBody Main, SimBody Bone, SimSpring Spring) Pair(Vector3 bonePosition, float k, float c, float min = 0, float max = 0)
    {
        var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var main = sim.Ball(Vector3.Zero, radius: 0.3f, mass: 1);
        var bone = sim.Ball(bonePosition, radius: 0.1f, mass: 0.05f);
        var spring = sim.W.CreateSpring(bone, main);
        spring.ConnectedAnchor = new Vector3(0.5f, 0, 0);
        spring.Strength = k;
        spring.Damper = c;
        spring.MinDistance = min;
        spring.MaxDistance = max;
        return (sim, main, bone, spring);
    }

    [Theory]
    [InlineData(50f, 0.5f)]
    [InlineData(50f, 10f)]
    [InlineData(500f, 0.5f)]
    [InlineData(500f, 10f)]
    public void ZeroLengthSpringBringsTheBoneBackToItsAnchor(float k, float c)
    {
        var (sim, main, bone, spring) = Pair(new Vector3(1.2f, 0.3f, 0), k, c);
        using var _ = sim;
        // The bone starts 0.7 across and 0.3 up from the anchor, and the root of 0.49 + 0.09 is
        // about 0.76.
        Assert.Equal(0.76f, spring.CurrentDistance, 2);
        sim.Run(3);
        Assert.True(spring.CurrentDistance < 0.01f, $"distance {spring.CurrentDistance}");
        // One small reading could be a bone swinging through its anchor, so the largest distance
        // over 25 more steps has to stay small too.
        float worst = 0;
        for (int i = 0; i < 25; i++)
        {
            sim.Step();
            worst = MathF.Max(worst, spring.CurrentDistance);
        }
        Assert.True(worst < 0.01f, $"settled, then {worst} away");
        // Momentum is shared: the main body moved a little towards the bone, not the other way round.
        Assert.InRange(main.Position.X, 0.0f, 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    public void ABoneThrownOutwardStaysWithinReachOfTheBody(float reach)
    {
        // Something keeps throwing the bone away from the body, faster than the soft spring can hold it.
        var (sim, main, bone, spring) = Pair(new Vector3(0.5f, 0, 0), 10, 0.2f);
        using var _ = sim;
        // A reach of 0 means no limit, which the first case proves by letting the bone go past 1.
        // The limit is measured from the main body's centre, not from the anchor.
        spring.MaxReach = reach;
        float worst = 0;
        for (int i = 0; i < 20; i++)
        {
            // The speed is set again before every step, so the limit has to hold against a fresh
            // throw each time.
            bone.Velocity = new Vector3(30, 0, 0);
            sim.Step();
            worst = MathF.Max(worst, (bone.Position - main.Position).Length());
        }
        if (reach == 0) Assert.True(worst > 1f, $"without a reach the bone went only {worst} out");
        else
        {
            Assert.InRange(worst, 0.5f, reach + 1e-4f);
            // held, not bounced: it comes to rest at the reach
            Assert.True(bone.Velocity.X - main.Velocity.X < 1e-3f, $"outward speed {bone.Velocity.X - main.Velocity.X}");
        }
    }

    [Fact]
    public void RangeSpringLeavesTheBoneFreeInsideAndPullsItInFromOutside()
    {
        // The rest range is 0.2 to 0.5 from the anchor, and 0.8 - 0.5 puts the bone at 0.3.
        // Drifting 0.05 per second for 2 seconds adds 0.1 sideways, about 0.32 in all, so it stays
        // inside the range throughout.
        var (sim, _, bone, spring) = Pair(new Vector3(0.8f, 0, 0), 200, 2, min: 0.2f, max: 0.5f);
        using (sim)
        {
            bone.Velocity = new Vector3(0, 0.05f, 0);
            sim.Run(2);
            // Started 0.3 from the anchor and drifting slowly: nothing pulls it.
            Assert.Equal(0.8f, bone.Position.X, 3);
            Assert.Equal(0.05f, bone.Velocity.Y, 3);
        }

        // Here the bone starts 1.5 from the anchor, well outside the range, and must end within
        // it, give or take 0.05.
        var (far, _, farBone, farSpring) = Pair(new Vector3(2f, 0, 0), 200, 2, min: 0.2f, max: 0.5f);
        using (far)
        {
            far.Run(3);
            Assert.InRange(farSpring.CurrentDistance, 0.15f, 0.55f);
        }
    }

    /// <summary>
    /// The columns are density, bone mass, strength and damper. Density 10 leaves 11³ - 9³ = 602
    /// shell points, so a mass of 1.5 / 602 keeps all the bones together at 1.5.
    /// </summary>
    public static TheoryData<int, float, float, float> Rigs => new()
    {
        { 1, 0.05f, 50, 0.5f },
        { 1, 0.05f, 500, 10 },
        { 2, 0.05f, 50, 10 },
        { 2, 0.05f, 500, 0.5f },
        { 3, 0.05f, 50, 0.5f },
        { 3, 0.05f, 500, 10 },
        { 10, 1.5f / 602, 50, 0.5f },
        { 10, 1.5f / 602, 500, 10 },
    };

    [Theory]
    [MemberData(nameof(Rigs))]
    public void BoneRigsStayTogetherWhileLandingAndBeingPushed(int density, float boneMass, float k, float c)
    {
        using var sim = new Sim();
        var rig = Rig.Build(sim, density, boneMass, k, c, new Vector3(0, 2, 0));
        sim.Floor();
        sim.Run(2);
        for (int i = 0; i < 50; i++)
        {
            // The push acts 0.2 above the centre, so it turns the ball as well as moving it. It is
            // applied again before each step because a continuous force is meant to last over
            // time.
            rig.Main.AddForceAt(new Vector3(0, 0, 8), rig.Main.Position + Vector3.UnitY * 0.2f, ForceKind.Continuous);
            sim.Step();
        }
        sim.Run(0.5f);

        // A ball of radius 0.5 resting on a floor at height 0 has its centre near 0.5.
        Assert.InRange(rig.Main.Position.Y, 0.4f, 0.7f);
        Assert.True(rig.Main.Position.Z > 0.5f, $"pushed forward, z = {rig.Main.Position.Z}");
        float worst = rig.Springs.Max(s => s.CurrentDistance);
        Assert.True(worst < 0.35f, $"a bone is {worst} from its anchor");
        Assert.All(rig.Bones, b => Assert.True(float.IsFinite(b.Position.Y) && b.Velocity.Length() < 10));
    }
}

/// <summary>A cube-shell bone rig on a ball, as the jelly is built.</summary>
internal sealed record Rig(SimBody Main, SimBody[] Bones, SimSpring[] Springs)
{
    public static Rig Build(Sim sim, int density, float boneMass, float k, float c, Vector3 at)
    {
        var layers = new LayerMatrix();
        // Bones and main ball share the Jelly layer and overlap from the start, so contacts within
        // that layer are turned off; otherwise they would push each other apart against the
        // springs.
        layers.Set(Sim.Jelly, Sim.Jelly, false);
        sim.W.SetLayers(layers);
        var main = sim.Ball(at, radius: 0.5f, mass: 1);
        main.LinearDrag = 0.5f;
        var bones = new List<SimBody>();
        var springs = new List<SimSpring>();
        int d = density;
        for (int i = 0; i <= d; i++)
            for (int j = 0; j <= d; j++)
                for (int l = 0; l <= d; l++)
                {
                    // A point is skipped only when all three indices lie strictly between 0 and d.
                    // Density 1 keeps all 8 corners, and density 2 drops just the middle one of
                    // 27.
                    if (i != 0 && i != d && j != 0 && j != d && l != 0 && l != d) continue;
                    // Maps indices 0 to d onto -0.5 to 0.5, so the cube is centred on the main
                    // body whatever the density. The density must be at least 1, as 0 would divide
                    // by zero.
                    var local = new Vector3(i, j, l) / d - new Vector3(0.5f);
                    var bone = sim.Ball(at + local, radius: 0.1f, mass: boneMass);
                    bone.LinearDrag = 1;
                    var spring = sim.W.CreateSpring(bone, main);
                    // The anchor equals the bone's starting offset, so the rig begins with its
                    // springs unstretched.
                    spring.ConnectedAnchor = local;
                    spring.Strength = k;
                    spring.Damper = c;
                    bones.Add(bone);
                    springs.Add(spring);
                }
        return new Rig(main, bones.ToArray(), springs.ToArray());
    }
}
