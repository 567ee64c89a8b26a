/*
 * Checks the interpolation helpers for numbers, vectors, colours and quaternions against values
 * worked out by hand. The scalar test is a table of calls and expected results, and the others
 * look at clamping, step limits and the path a rotation takes. The helpers come in through a
 * static using, so overloads of Lerp and StepTowards are picked by argument type.
 */
using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Mathematics;
using static Wobblepath.Engine.Mathematics.Interpolation;

namespace Engine.Tests.Mathematics;

public class InterpolationTests
{
    /// <summary>
    /// Bounce runs up to the length and back: 4 with length 3 gives 2, and 7 is one past a full
    /// round of 6, so 1. Repeat wraps negatives upwards, -0.5 to 2.5. InverseLerp over an empty
    /// interval gives 0 where a plain division would be 0 / 0.
    /// </summary>
    [Fact]
    public void ScalarHelpers()
    {
        (float actual, float expected)[] cases =
        [
            (Lerp(2, 6, 0.25f), 3), (Lerp(2, 6, -1), 2), (Lerp(2, 6, 3), 6), (LerpUnclamped(2, 6, 1.5f), 8),
            (InverseLerp(2, 6, 5), 0.75f), (InverseLerp(2, 6, 10), 1), (InverseLerp(6, 2, 5), 0.25f), (InverseLerp(3, 3, 3), 0),
            (StepTowards(1, 5, 1.5f), 2.5f), (StepTowards(1, 5, 10), 5), (StepTowards(5, 1, 1), 4),
            (SmoothStep(0, 10, 0.5f), 5), (SmoothStep(0, 10, 0.25f), 1.5625f), (SmoothStep(0, 10, 2), 10),
            (Repeat(7.5f, 3), 1.5f), (Repeat(-0.5f, 3), 2.5f), (Repeat(-6, 3), 0),
            (Bounce(4, 3), 2), (Bounce(7, 3), 1), (Bounce(1, 3), 1),
        ];
        for (int i = 0; i < cases.Length; i++)
            Assert.True(MathF.Abs(cases[i].actual - cases[i].expected) < 1e-5f, $"case {i}: {cases[i].actual} != {cases[i].expected}");
        Assert.InRange(Repeat(-1e-7f, 3), 0f, 2.9999999f);
    }

    [Fact]
    public void VectorAndColourLerpClampTheFactor()
    {
        Assert.Equal(new Vector3(1, 2, 3), Lerp(Vector3.Zero, new Vector3(1, 2, 3), 1.7f));
        Assert.Equal(new Vector3(2, 4, 6), LerpUnclamped(Vector3.Zero, new Vector3(1, 2, 3), 2f));
        Assert.Equal(new Vector2(0.5f, 0), Lerp(Vector2.Zero, Vector2.UnitX, 0.5f));
        Assert.Equal(Vector4.Zero, Lerp(Vector4.Zero, Vector4.One, -3f));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), Lerp(Color.Red, Color.Blue, 0.5f));
        Assert.Equal(Color.Blue, Lerp(Color.Red, Color.Blue, 9f));
        // The distance is about 1.73, less than the step of 5, so the result is the target itself
        // and does not overshoot.
        Assert.Equal(Vector3.One, StepTowards(Vector3.Zero, Vector3.One, 5f));
        // The limit applies to the length of the whole move and not to each axis: 1 unit along a
        // vector of length 5.
        Assert.Equal(1f, StepTowards(Vector3.Zero, new Vector3(0, 3, 4), 1f).Length(), 1e-6f);
    }

    [Fact]
    public void QuaternionLerpIsNormalisedAndTakesTheShortArc()
    {
        var a = Rotations.AboutAxis(10, Vector3.UnitY);
        var b = Rotations.AboutAxis(170, Vector3.UnitY);

        // The two are 160° apart, so halfway is 10 + 80 = 90°.
        var mid = Lerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 1e-6f);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, mid), 0.01f);

        // -b is the same rotation as b; the blend must not swing the long way round through 180°.
        var midNegated = Lerp(a, -b, 0.5f);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, midNegated), 0.01f);
        Assert.Equal(1f, midNegated.Length(), 1e-6f);

        // Across the ±180° seam: 170° and -170° are 20° apart.
        var c = Rotations.AboutAxis(-170, Vector3.UnitY);
        Assert.Equal(10f, Rotations.Angle(b, Lerp(b, c, 0.5f)), 0.05f);

        // A factor beyond 0 to 1 ends on b or a. The dot product is taken without its sign because
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(b, Lerp(a, b, 4f))) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(a, Lerp(a, b, -4f))) > 0.99999f);
    }
}
