using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class TrackTests
{
    /// <summary>Track surface height along z: gentle rises and dips like a laid-out level.</summary>
    internal static float Height(float z) => 0.6f * MathF.Sin(z * 0.08f) + 0.02f * z;

    /// <summary>One convex hull per segment between two rings of a slab profile 4 wide, 0.5 thick.</summary>
    internal static List<SimShape> ConvexTrack(Sim sim, float length, float segment, int layer = Sim.World)
    {
        var pieces = new List<SimShape>();
        for (float z = 0; z < length - 1e-3f; z += segment)
        {
            var points = new List<Vector3>();
            foreach (var zz in new[] { z, z + segment })
            {
                float h = Height(zz);
                points.Add(new Vector3(-2, h, zz));
                points.Add(new Vector3(2, h, zz));
                points.Add(new Vector3(-2, h - 0.5f, zz));
                points.Add(new Vector3(2, h - 0.5f, zz));
            }
            var piece = sim.Static(new HullGeometry(points.ToArray()), Vector3.Zero, layer: layer);
            piece.SurfaceNormal = Vector3.Normalize(new Vector3(0, segment, -(Height(z + segment) - Height(z))));
            pieces.Add(piece);
        }
        return pieces;
    }

    [Fact]
    public void BoneSizedBallRollsTheTrackAtTenMetresPerSecond()
    {
        using var sim = new Sim();
        ConvexTrack(sim, 80, 0.5f);
        const float r = 0.1f;
        var ball = sim.Ball(new Vector3(0, Height(1) + r, 1), radius: r, mass: 0.05f);
        ball.Velocity = new Vector3(0, 0, 10);
        ball.AngularVelocity = new Vector3(10 / r, 0, 0);

        float worstBelow = 0, worstAbove = 0;
        for (int i = 0; i < 400 && ball.Position.Z < 78; i++)
        {
            // Keep it at speed against rolling losses on the rises.
            ball.AddForce(new Vector3(0, 0, (10 - ball.Velocity.Z) * 0.05f / 0.02f), ForceKind.Continuous);
            sim.Step();
            float gap = ball.Position.Y - r - Height(ball.Position.Z);
            worstBelow = MathF.Min(worstBelow, gap);
            worstAbove = MathF.Max(worstAbove, gap);
        }
        Assert.True(ball.Position.Z >= 78, $"stopped at z = {ball.Position.Z}");
        Assert.True(worstBelow > -0.03f, $"sank {-worstBelow} into the track");
        Assert.True(worstAbove < 0.05f, $"kicked {worstAbove} off the track");
    }

    [Fact]
    public void BallRollsDownASlopeAndStopsUnderDragFive()
    {
        using var sim = new Sim();
        // A 35° ramp down to the flat floor at x = 0; the ball starts 2 m up it.
        var tilt = Sim.Tilt(-35);
        var down = Vector3.Transform(Vector3.UnitX, tilt);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        sim.Static(new BoxGeometry(new Vector3(8.5f, 1, 4)), -down * 4.25f - up * 0.5f, tilt);
        sim.Floor();
        var start = -down * 2 + up * 0.5f;
        var ball = sim.Ball(start);
        ball.LinearDrag = 5;

        sim.Run(1);
        Assert.True(Vector3.Dot(ball.Position - start, down) > 0.4f, $"it rolls down: {ball.Position}");
        Assert.True(ball.Velocity.Length() > 0.3f);
        Assert.True(sim.RunUntil(() => ball.Velocity.Length() < 0.01f, 10), $"still {ball.Velocity} at {ball.Position}");
        // Drag 5 keeps it slow: it stops on the flat soon after the foot of the ramp.
        Assert.InRange(ball.Position.X, 0.2f, 2f);
        var rest = ball.Position;
        sim.Run(1);
        Assert.True(Vector3.Distance(rest, ball.Position) < 0.02f);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
    }
}
