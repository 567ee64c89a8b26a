using System.Numerics;
using Jelly;
using Wobblepath.Engine.Physics;

namespace Game.Tests.JellyRig;

public sealed class TestForcesTests
{
    [Fact]
    public void Keeps_pushing_in_fresh_directions_two_seconds_at_a_time()
    {
        using var host = new GameHost(frameTime: 0.02);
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
    }
}
