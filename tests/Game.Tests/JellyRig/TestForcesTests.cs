using System.Numerics;
using Jelly;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;

namespace Game.Tests.JellyRig;

public sealed class TestForcesTests
{
    private sealed class Runner : Wobblepath.Engine.Scenes.Component { }

    [Fact]
    public void One_push_lasts_two_seconds_scaled_by_its_value_and_turns_the_body_from_above()
    {
        Runner runner = null!;
        var (host, body, forces) = Rig(50f, (s, forces) =>
        {
            forces.Enabled = false;   // its own endless pushes stay off; one push is run by hand
            runner = s.CreateObject("Runner").Attach<Runner>();
        });
        using var _ = host;
        runner.StartRoutine(forces.Move(Vector3.UnitX));
        host.Host.RunFor(1);
        var half = body.Velocity;
        host.Host.RunFor(1.2);
        var end = body.Velocity;
        host.Host.RunFor(1);
        Assert.Equal(end, body.Velocity);
        // 50 × dt a frame, a continuous force over the 0.02 s step, for 2 s
        Assert.InRange(end.X * body.Mass, 50f * 2f * 0.02f * 0.97f, 50f * 2f * 0.02f * 1.03f);
        Assert.InRange(half.X / end.X, 0.45f, 0.55f);
        Assert.True(MathF.Abs(end.Y) + MathF.Abs(end.Z) < 1e-4f);
        // pushed one unit above its centre: it tips forward about -z
        Assert.True(body.AngularVelocity.Z < -0.01f, $"{body.AngularVelocity}");
    }

    [Fact]
    public void Keeps_pushing_in_fresh_directions_two_seconds_at_a_time()
    {
        using var host = new GameHost(frameTime: 0.02);
        Wobblepath.Engine.Mathematics.GlobalRandom.Seed(7);
        PhysicsBody body = null!;
        host.Start(s =>
        {
            var o = s.CreateObject("Body");
            body = o.Attach<PhysicsBody>();
            body.UseGravity = false;
            body.LinearDrag = 0f;
            o.Attach<BallCollider>();
            o.Attach<TestForces>().Configure(body, 50f);
        });
        var velocities = new List<Vector3>();
        for (int push = 0; push < 4; push++)
        {
            host.Host.RunFor(2);
            velocities.Add(body.Velocity);
        }
        Assert.All(velocities, v => Assert.True(v.Length() > 0.01f));
        // Each two-second push changes the velocity along a new direction.
        for (int i = 1; i < velocities.Count; i++)
            Assert.True(Vector3.Distance(velocities[i], velocities[i - 1]) > 0.01f, $"push {i} changed nothing");
        // the directions point every way, not only into the positive octant
        var changes = velocities.Zip(velocities.Skip(1), (a, b) => b - a).Prepend(velocities[0]);
        Assert.Contains(changes, d => d.X < 0 || d.Y < 0 || d.Z < 0);
    }

    // the rig's pushes at a value other than one per frame's length, and their spread over both signs
    private static (GameHost Host, PhysicsBody Body, TestForces Forces) Rig(float value,
        Action<Wobblepath.Engine.Scenes.Scene, TestForces>? more = null)
    {
        var host = new GameHost(frameTime: 0.02);
        PhysicsBody body = null!;
        TestForces forces = null!;
        host.Start(s =>
        {
            var o = s.CreateObject("Body");
            body = o.Attach<PhysicsBody>();
            body.UseGravity = false;
            body.LinearDrag = 0f;
            body.AngularDrag = 0f;
            o.Attach<BallCollider>();
            forces = o.Attach<TestForces>();
            forces.Configure(body, value);
            more?.Invoke(s, forces);
        });
        return (host, body, forces);
    }

    [Fact]
    public void A_push_gives_the_value_times_its_two_seconds_whatever_the_value()
    {
        GlobalRandom.Seed(3);
        var (host, body, _) = Rig(20f);
        using var _ = host;
        host.Host.RunFor(2.01);
        // 20 × dt a frame as a force over the step for 2 s: an impulse of 20 × 2 × 0.02
        Assert.InRange(body.Velocity.Length() * body.Mass, 0.8f * 0.97f, 0.8f * 1.03f);
    }

    [Fact]
    public void Push_directions_take_both_signs_on_every_axis()
    {
        GlobalRandom.Seed(11);
        var (host, body, _) = Rig(50f);
        using var _ = host;
        var changes = new List<Vector3>();
        var last = Vector3.Zero;
        for (int push = 0; push < 12; push++)
        {
            host.Host.RunFor(2);
            changes.Add(body.Velocity - last);
            last = body.Velocity;
        }
        foreach (var axis in new Func<Vector3, float>[] { v => v.X, v => v.Y, v => v.Z })
        {
            Assert.Contains(changes, d => axis(d) > 0.01f);
            Assert.Contains(changes, d => axis(d) < -0.01f);
        }
    }
}
