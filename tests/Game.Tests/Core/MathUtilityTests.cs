/*
 * Checks the Bezier curves, the even distribution of points on a sphere and the parsing of
 * integers, which are plain calls that need no host. Geometry is compared by distance with values
 * worked out here from the formulas, and parsing is compared exactly, including which exception a
 * bad text raises.
 */
using System.Numerics;
using Dependencies.Core.Extentions;
using Dependencies.Core.Extentions.Math;

namespace Game.Tests.Core;

public class MathUtilityTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        // A NaN in the result fails too, because NaN <= tolerance is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    private static readonly Vector3 A = new(0f, 0f, 0f);
    private static readonly Vector3 B = new(1f, 4f, -2f);
    private static readonly Vector3 C = new(3f, -1f, 5f);
    private static readonly Vector3 D = new(6f, 2f, 1f);

    /// <summary>
    /// The start is moved off the origin by 0.5 on each axis, so a zero vector cannot pass for it.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    public void CubeClampsLowTToStart(float t) => Near(A + new Vector3(0.5f), BezierCurve.Cube(A + new Vector3(0.5f), B, C, D, t));

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(40f)]
    public void CubeClampsHighTToEnd(float t) => Near(D, BezierCurve.Cube(A, B, C, D, t));

    [Fact]
    public void CurvesMatchTheirBernsteinForm()
    {
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, which gives (1.25, 1.75, 0.25).
        Near(0.25f * A + 0.5f * B + 0.25f * C, BezierCurve.Square(A, B, C, 0.5f));
        Near(C, BezierCurve.Square(A, B, C, 2f));

        const float t = 0.3f;
        const float u = 1f - t;
        // The weights at t = 0.3 are 0.343, 0.441, 0.189 and 0.027. They differ and add up to 1,
        // so swapped control points would show.
        Near(u * u * u * A + 3f * u * u * t * B + 3f * u * t * t * C + t * t * t * D, BezierCurve.Cube(A, B, C, D, t));
    }

    /// <summary>
    /// With one point the step 2 / (count - 1) would divide by zero, so counts below two must give
    /// the origin, whatever the index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(-4, 2)]
    public void FewerThanTwoPointsCollapseToTheOrigin(int count, int index)
    {
        Assert.Equal(Vector3.Zero, EvenSphereDistribution.Calculate(count, index, 3f));
    }

    [Fact]
    public void TwoPointsSitOnThePoles()
    {
        Near(new Vector3(0f, 0f, 1f), EvenSphereDistribution.Calculate(2, 0, 1f));
        Near(new Vector3(0f, 0f, -1f), EvenSphereDistribution.Calculate(2, 1, 1f));
    }

    [Fact]
    public void PointsStepEvenlyInZAndTurnByRatio()
    {
        const int count = 7;
        const float radius = 2f;
        for (int i = 0; i < count; i++)
        {
            // z runs from +radius to -radius in equal steps, here 2/3 each. 2.0 * i makes the
            // division a floating-point one, and the last point comes to exactly -2, so the square
            // root below gets 0 and not a negative number.
            double z = radius * (1.0 - 2.0 * i / (count - 1));
            double ring = Math.Sqrt(radius * radius - z * z);
            double theta = i * 2.0 * Math.PI * 0.618003; // not the golden ratio 0.618034: that drifts by ~1e-3 here
            var expected = new Vector3((float)(ring * Math.Cos(theta)), (float)(ring * Math.Sin(theta)), (float)z);

            Near(expected, EvenSphereDistribution.Calculate(count, i, radius), 2e-5f);
        }
    }

    /// <summary>
    /// Surrounding white space, a sign and leading zeros are accepted, and both ends of the int
    /// range must parse.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  42  ", 42)]
    [InlineData("\t-17\n", -17)]
    [InlineData("+8", 8)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void ToIntParsesDecimalIntegers(string text, int expected) => Assert.Equal(expected, text.ToInt());

    [Theory]
    [InlineData("4x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("4 2")]
    [InlineData("1.0")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("- 5")]
    public void ToIntRejectsNonIntegers(string text) => Assert.Throws<FormatException>(() => text.ToInt());

    /// <summary>
    /// Well-formed numbers that do not fit raise OverflowException, not FormatException, so a
    /// caller can tell the two apart. The first two cases lie one step past each end of the range.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    public void ToIntRejectsValuesBeyond32Bits(string text) => Assert.Throws<OverflowException>(() => text.ToInt());
}
