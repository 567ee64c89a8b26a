/*
 * Fixes the rotation conventions: Euler angles in degrees, applied about z, then x, then y, with
 * +z as forward and +y as up. Results are compared by what they do to vectors or by SameRotation,
 * because different angles or quaternions can stand for one rotation. Shared tables feed the Euler
 * and look tests, including steep and awkward cases, and the last tests cover degenerate
 * directions and limited turning.
 */
using System.Numerics;
using Wobblepath.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class RotationsTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The sign is dropped because q and -q turn vectors alike. The dot product is the cosine of
    /// half the angle between them, so the tolerance of 1e-5 lets about half a degree through.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Includes pitch of 90 and 270, where yaw and roll turn about the same axis, as well as
    /// negative angles and a pitch past 90.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 20, 30 },
        { -35, 170, 280 }, { 89, 200, 15 }, { 90, 30, 40 }, { 270, 10, 0 }, { 120, -60, 135 },
    };

    [Theory, MemberData(nameof(Angles))]
    public void EulerAppliesZThenXThenY(float x, float y, float z)
    {
        var q = Rotations.FromEuler(new Vector3(x, y, z));
        var v = new Vector3(0.3f, -1.2f, 0.8f);

        // Builds the expected result one axis at a time about the fixed axes, without using the
        // code under test, so a wrong order shows up.
        var stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f));

        Near(stepwise, Vector3.Transform(v, q));
    }

    [Theory, MemberData(nameof(Angles))]
    public void ToEulerGivesDegreesInRangeThatRebuildTheRotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var e = Rotations.ToEuler(q);

        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Compares rotations and not angles, since the triple may differ: (120, -60, 135) is the
        // same rotation as (60, 120, 315).
        SameRotation(q, Rotations.FromEuler(e));
    }

    [Fact]
    public void EulerMatchesOurAxes()
    {
        // Yaw turns forward towards +x, pitch turns it down, roll turns right towards up.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromEuler(0, 0, 90)));
        // Away from gimbal lock the angles come back as given, wrapped into [0, 360).
        Near(new Vector3(10, 20, 30), Rotations.ToEuler(Rotations.FromEuler(10, 20, 30)), 1e-3f);
        // Each angle wraps by a full turn: -10 to 350, -60 to 300 and 365 to 5.
        Near(new Vector3(350, 300, 5), Rotations.ToEuler(Rotations.FromEuler(-10, -60, 365)), 1e-3f);
    }

    /// <summary>
    /// Several up vectors are not at right angles to forward, and one forward points almost
    /// straight down, close to the line of up.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(0.2f, 1, 0) },
        { new Vector3(0, -1, 0.001f), Vector3.UnitY },
        { new Vector3(-0.5f, 0, 4), new Vector3(-0.6f, 0.8f, 0) }, // a banked track up vector
    };

    [Theory, MemberData(nameof(LookCases))]
    public void LookRotationBuildsTheForwardUpBasis(Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);
        var z = Vector3.Normalize(forward);
        // Forward is kept exactly, while up only gives a hint: the side axis comes from up ×
        // forward, and the true up is then rebuilt from those two.
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);

        Assert.Equal(1f, q.Length(), 1e-5f);
        Near(z, Vector3.Transform(Vector3.UnitZ, q));
        Near(y, Vector3.Transform(Vector3.UnitY, q));
        Near(x, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void LookRotationSurvivesDegenerateInput()
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));
        // With forward along the up line, up × forward is zero and gives no side axis. Only unit
        // length and the forward direction are checked, as the roll is left open.
        foreach (var f in new[] { Vector3.UnitY, -Vector3.UnitY * 3 })
        {
            var q = Rotations.LookRotation(f, Vector3.UnitY);
            Assert.Equal(1f, q.Length(), 1e-5f);
            Near(Vector3.Normalize(f), Vector3.Transform(Vector3.UnitZ, q));
        }
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheLimit()
    {
        // The axis has length 2, and the line below shows that it still gives a clean 90° turn
        // from +z to +x.
        var target = Rotations.AboutAxis(90, new Vector3(0, 2, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, target));

        var step = Rotations.TurnTowards(Quaternion.Identity, target, 30);
        Assert.Equal(30f, Rotations.Angle(Quaternion.Identity, step), 0.01f);
        Assert.Equal(60f, Rotations.Angle(step, target), 0.01f);
        // Only 60° remain and 100 are allowed, so the target itself comes back; the comparison is
        // exact and has no tolerance.
        Assert.Equal(target, Rotations.TurnTowards(step, target, 100));
    }
}
