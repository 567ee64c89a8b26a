/*
 * Pins down how a FloatCurve is evaluated: cubic Hermite pieces between sorted keys, with the end
 * values held outside them. The tests build curves from factory methods or explicit keys and
 * compare values with hand-worked results, using Slope where the steepness matters. The last test
 * sends a curve through JSON and expects the same keys and values back.
 */
using System.Text.Json;
using Wobblepath.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class FloatCurveTests
{
    /// <summary>
    /// Central difference: it samples h on both sides of t, so t must lie at least h inside a key,
    /// or the held value beyond it or the next piece flattens or bends the result.
    /// </summary>
    private static float Slope(FloatCurve c, float t, float h = 1e-3f) => (c.Evaluate(t + h) - c.Evaluate(t - h)) / (2 * h);

    [Fact]
    public void LinearFollowsTheLineAndClampsOutside()
    {
        // The slope is (20 - 10) / (3 - 1) = 5, so at 1.3 the value is 11.5.
        var c = FloatCurve.Linear(1, 10, 3, 20);
        foreach (float t in new[] { 1f, 1.3f, 2f, 2.9f, 3f })
            Assert.Equal(10 + 5 * (t - 1), c.Evaluate(t), 1e-4f);
        Assert.Equal(10, c.Evaluate(-50));
        Assert.Equal(20, c.Evaluate(3.5f));
        Assert.Equal(20, c.Evaluate(float.PositiveInfinity));
    }

    [Fact]
    public void EaseInOutIsFlatAtBothEnds()
    {
        var c = FloatCurve.EaseInOut(0, 0, 2, 1);
        // Time 0.5 of 2 gives s = 0.25, and 3·0.0625 - 2·0.015625 = 0.15625.
        Assert.Equal(0.15625f, c.Evaluate(0.5f), 1e-6f);   // smoothstep(0.25)
        Assert.Equal(0.5f, c.Evaluate(1f), 1e-6f);
        Assert.Equal(1f - 0.15625f, c.Evaluate(1.5f), 1e-6f);
        Assert.Equal(0f, Slope(c, 0.001f), 0.01f);
        Assert.Equal(0f, Slope(c, 1.999f), 0.01f);
    }

    [Fact]
    public void TangentsAreSlopesScaledByTheKeyInterval()
    {
        // Left key's out tangent, right key's in tangent; the in tangent of the left key is ignored.
        var c = new FloatCurve(new CurveKey(0, 0, InTangent: 99, OutTangent: 2), new CurveKey(2, 1, InTangent: -1, OutTangent: 99));
        // Hermite at s = 0.5: 0.125·2·2 + 0.5·1 + (−0.125)·2·(−1)
        Assert.Equal(1.25f, c.Evaluate(1), 1e-5f);
        Assert.Equal(2f, Slope(c, 0.002f), 0.02f);
        Assert.Equal(-1f, Slope(c, 1.998f), 0.02f);

        // Around a middle key the slope switches from its in tangent to its out tangent.
        var three = new FloatCurve(new CurveKey(0, 0), new CurveKey(1, 1, InTangent: 3, OutTangent: -2), new CurveKey(4, 0));
        // One-sided differences are used here because a central one would average the two slopes
        // that meet at the key.
        Assert.Equal(3f, (three.Evaluate(1) - three.Evaluate(0.999f)) / 0.001f, 0.05f);
        Assert.Equal(-2f, (three.Evaluate(1.001f) - three.Evaluate(1)) / 0.001f, 0.05f);
    }

    [Fact]
    public void SpecialShapes()
    {
        // A curve without keys gives 0 and does not throw.
        Assert.Equal(0f, new FloatCurve().Evaluate(0.5f));
        Assert.Equal(4f, FloatCurve.Constant(4).Evaluate(-3));
        Assert.Equal(4f, FloatCurve.Constant(4).Evaluate(3));

        // Keys given out of order are sorted.
        var c = new FloatCurve(new CurveKey(1, 1, 1, 1), new CurveKey(0, 0, 1, 1));
        // Slopes of 1 at both keys make the cubic a straight line, so the value equals the time
        // once the keys are in order.
        Assert.Equal(0.25f, c.Evaluate(0.25f), 1e-6f);

        // An infinite tangent makes a step holding the left value.
        var step = new FloatCurve(new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(2f, step.Evaluate(0.99f));
        // At the key's own time the new value already applies; the step holds only before it.
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void RoundTripsThroughJson()
    {
        var c = new FloatCurve(new CurveKey(0, 0, 0, 1.5f), new CurveKey(0.4f, 1.2f, 0.3f, -0.3f), new CurveKey(1, 0, -2, 0));
        string json = JsonSerializer.Serialize(c);
        var back = JsonSerializer.Deserialize<FloatCurve>(json)!;

        Assert.Equal(c.Keys, back.Keys);
        // Runs from before the first key to past the last, so the held ends are compared too.
        // Equality is exact, with no tolerance for digits lost in the text.
        for (float t = -0.1f; t <= 1.1f; t += 0.05f) Assert.Equal(c.Evaluate(t), back.Evaluate(t));
    }
}
