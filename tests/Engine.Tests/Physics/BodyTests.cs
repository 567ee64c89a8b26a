/*
 * Checks how a single body answers to forces, drag, kind changes and moves, using a small Sim
 * wrapper around a physics world. Most tests switch gravity off, change one property, take a known
 * number of 0.02 s steps and compare the result with a value worked out by hand. The last test
 * covers the setters and geometry constructors that must throw on bad input.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// With mass 2 and a step of 0.02 s, an amount of 4 gives 4 · 0.02 / 2 = 0.04 for a force, 0.08
    /// for an acceleration, 2 for an impulse and 4 for a velocity change.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Continuous, 4f, 4f * 0.02f / 2)]
    [InlineData(ForceKind.Acceleration, 4f, 4f * 0.02f)]
    [InlineData(ForceKind.Impulse, 4f, 4f / 2)]
    [InlineData(ForceKind.VelocityChange, 4f, 4f)]
    public void ForceModesChangeVelocityInTheSameStep(ForceKind mode, float amount, float expectedDv)
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var body = sim.Ball(Vector3.Zero, mass: 2);
        body.AngularDrag = 0;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        sim.Step();
        Assert.Equal(expectedDv, body.Velocity.X, 5);
        // A second step with no new call must leave the velocity alone: even a continuous force
        // lasts for one step and has to be added again.
        sim.Step();
        Assert.Equal(expectedDv, body.Velocity.X, 5);
    }

    [Fact]
    public void ForceAtPointAboveCentreSpinsTheBall()
    {
        using var sim = new Sim();
        sim.Floor();
        var ball = sim.Ball(new Vector3(0, 0.5f, 0));
        // Lets the ball settle on the floor first, so that the push works against a steady
        // contact.
        sim.Run(0.2f);
        for (int i = 0; i < 25; i++)
        {
            ball.AddForceAt(new Vector3(10, 0, 0), ball.Position + Vector3.UnitY, ForceKind.Continuous);
            sim.Step();
        }
        // Torque r × F with r up and F along +x turns it about −z, so it rolls towards +x.
        Assert.True(ball.AngularVelocity.Z < -1, $"ω = {ball.AngularVelocity}");
        Assert.True(ball.Velocity.X > 0.5f, $"v = {ball.Velocity}");
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);

        // The same push at the centre gives no spin in free space.
        using var free = new Sim();
        free.W.Gravity = Vector3.Zero;
        var other = free.Ball(Vector3.Zero);
        other.AddForceAt(new Vector3(10, 0, 0), Vector3.Zero, ForceKind.Impulse);
        free.Step();
        Assert.Equal(Vector3.Zero, other.AngularVelocity);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0.5f)]
    public void DragDividesVelocityEachStep(float drag)
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var body = sim.Ball(Vector3.Zero);
        body.LinearDrag = drag;
        body.AngularDrag = drag;
        body.Velocity = new Vector3(3, 0, 0);
        body.AngularVelocity = new Vector3(0, 2, 0);
        sim.Step(10);
        // Each step divides the velocity by 1 + drag · 0.02. For drag 5 that is 1.1, and ten steps
        // leave 1.1^-10 ≈ 0.386 of it, so 3 becomes about 1.16.
        float factor = MathF.Pow(1 + drag * 0.02f, -10);
        Assert.Equal(3 * factor, body.Velocity.X, 4);
        Assert.Equal(2 * factor, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void KinematicToggleKeepsPositionAndGravityResumes()
    {
        using var sim = new Sim();
        var body = sim.Ball(new Vector3(0, 10, 0));
        sim.Run(0.5f);
        Assert.True(body.Velocity.Y < -3);

        var held = body.Position;
        body.Kind = BodyKind.Kinematic;
        body.UseGravity = false;
        sim.Run(0.5f);
        // Compared exactly: a kinematic body must not drift at all, and the fall speed it had
        // before the switch must be gone.
        Assert.Equal(held, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.Kind = BodyKind.Dynamic;
        body.UseGravity = true;
        Assert.Equal(held, body.Position);
        sim.Run(0.3f);
        // Starting again from rest, 0.3 s of gravity gives about −2.9 m/s and a drop of about 0.44
        // m.
        Assert.True(body.Velocity.Y < -2, $"v = {body.Velocity}");
        Assert.True(body.Position.Y < held.Y - 0.3f);
    }

    [Fact]
    public void MoveToTravelsKinematicBodiesAndPlacesDynamicOnes()
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var pusher = sim.Ball(Vector3.Zero, kind: BodyKind.Kinematic);
        // Both balls have radius 0.5, so a gap of 0.05 lies between them. Once the pusher is at
        // 0.5, the other must end near 1.5 to be clear of it.
        var pushed = sim.Ball(new Vector3(1.05f, 0, 0));
        pusher.MoveTo(new Vector3(0.5f, 0, 0));
        // For a kinematic body MoveTo only sets a target; Position changes in the next step.
        Assert.Equal(new Vector3(0.5f, 0, 0), pusher.NextPosition);
        Assert.Equal(Vector3.Zero, pusher.Position);
        sim.Step();
        Assert.Equal(0.5f, pusher.Position.X, 4);
        // The speed of the move must not stay on the body, or it would travel on past its target
        // in the 25 steps that follow.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        sim.Step(25);
        Assert.Equal(0.5f, pusher.Position.X, 4);
        Assert.True(pushed.Position.X > 1.45f, $"the kinematic body shoves what is in its way, x = {pushed.Position.X}");

        var placed = sim.Ball(new Vector3(20, 0, 0));
        placed.Velocity = new Vector3(0, 1, 0);
        placed.MoveTo(new Vector3(30, 0, 0));
        sim.Step();
        // A dynamic body is put at the target and keeps its own velocity, here 1 along y, with
        // nothing gained from the 10 m jump.
        Assert.Equal(30, placed.Position.X, 4);
        Assert.Equal(1, placed.Velocity.Y, 4);
    }

    [Fact]
    public void InvalidValuesAreRejected()
    {
        using var sim = new Sim();
        var body = sim.Ball(Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.LinearDrag = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SphereGeometry(0));
        // Three points span no volume, so they cannot form a hull.
        Assert.Throws<ArgumentException>(() => new HullGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]));
        // Index 3 is out of range for three vertices.
        Assert.Throws<ArgumentException>(() => new MeshGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        // Four points are enough in number, but these all lie in the plane y = 0 and so enclose no
        // volume.
        Assert.Throws<ArgumentException>(() => new HullGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1)]));
    }
}
