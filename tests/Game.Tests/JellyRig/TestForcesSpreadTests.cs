/*
 * Measures what TestForces does to a body that nothing else moves: the size of one push, and the
 * directions of twelve. Both tests take their host and body from Rig, seed the random generator
 * before it so that a run repeats, and own the host they get back.
 */
using System.Numerics;
using Jelly;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;

namespace Game.Tests.JellyRig;

/// <summary>The test rig's pushes at a value other than one per frame's length, and their spread over both signs.</summary>
public sealed class TestForcesSpreadTests
{
    /// <summary>
    /// Gravity and both drags are off, so a change in velocity comes from the pushes and stays
    /// until the next one.
    /// </summary>
    private static (GameHost Host, PhysicsBody Body) Rig(float value)
    {
        var host = new GameHost(frameTime: 0.02);
        PhysicsBody body = null!;
        host.Start(s =>
        {
            var o = s.CreateObject("Body");
            body = o.Attach<PhysicsBody>();
            body.UseGravity = false;
            body.LinearDrag = 0f;
            body.AngularDrag = 0f;
            o.Attach<BallCollider>();
            o.Attach<TestForces>().Configure(body, value);
        });
        return (host, body);
    }

    [Fact]
    public void A_push_gives_the_value_times_its_two_seconds_whatever_the_value()
    {
        GlobalRandom.Seed(3);
        var (host, body) = Rig(20f);
        using var _ = host;
        // At 0.02 s a frame a push spans 100 frames of 20 × 0.02 × 0.02 = 0.008 each. The 3% band
        // therefore forgives up to three frames.
        host.Host.RunFor(2.01);
        // 20 × dt a frame as a force over the step for 2 s: an impulse of 20 × 2 × 0.02
        Assert.InRange(body.Velocity.Length() * body.Mass, 0.8f * 0.97f, 0.8f * 1.03f);
    }

    [Fact]
    public void Push_directions_take_both_signs_on_every_axis()
    {
        GlobalRandom.Seed(11);
        var (host, body) = Rig(50f);
        using var _ = host;
        var changes = new List<Vector3>();
        var last = Vector3.Zero;
        // Each turn runs for the length of one push, so the difference from the last velocity
        // isolates that push.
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
