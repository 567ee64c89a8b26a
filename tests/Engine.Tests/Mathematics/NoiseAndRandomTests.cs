/*
 * Guards the noise function and the shared random generator, whose exact output other results
 * depend on. Some tests pin exact numbers, so a change of algorithm shows up at once; others draw
 * many samples and check range, balance and smoothness. GlobalRandom is static state: each test
 * seeds it first, which makes the statistical checks give the same result on every run.
 */
using System.Numerics;
using Wobblepath.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class PerlinNoiseTests
{
    [Fact]
    public void LatticePointsAreOneHalf()
    {
        // Covers negative and large coordinates as well as the origin, since the value at
        // whole-number points must not depend on the cell.
        foreach (var (x, y) in new[] { (0, 0), (3, -7), (-250, 41), (1000, 1000) })
            Assert.Equal(0.5f, PerlinNoise.Sample(x, y));
    }

    [Fact]
    public void ValuesArePinned()
    {
        // Stored level layouts were built from these; a change here reshapes every track.
        Assert.Equal(0.344681f, PerlinNoise.Sample(0.3f, 0.7f), 1e-5f);
        Assert.Equal(0.637939f, PerlinNoise.Sample(12.25f, -3.5f), 1e-5f);
        Assert.Equal(0.397886f, PerlinNoise.Sample(-100.1f, 57.9f), 1e-4f);
        Assert.Equal(0.625f, PerlinNoise.Sample(1000.5f, 0.5f), 1e-5f);
    }

    [Fact]
    public void CoversTheNominalRangeSmoothly()
    {
        float min = float.MaxValue, max = float.MinValue, sum = 0, worstJump = 0;
        const int n = 400;
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            // Steps of 0.1 from -20 to 19.9 cover 40 by 40 cells on both sides of zero, with ten
            // samples along each cell edge.
            float x = -20 + i * 0.1f, y = -20 + j * 0.1f;
            float v = PerlinNoise.Sample(x, y);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
            // Small steps give small changes, including across cell borders.
            worstJump = MathF.Max(worstJump, MathF.Abs(PerlinNoise.Sample(x + 1e-3f, y + 1e-3f) - v));
        }
        // The limits allow 0.02 beyond 0 to 1, and also demand that the samples spread out: the
        // lowest has to reach 0.25 or less and the highest 0.75 or more.
        Assert.InRange(min, -0.02f, 0.25f);
        Assert.InRange(max, 0.75f, 1.02f);
        Assert.Equal(0.5f, sum / (n * n), 0.03f);
        Assert.True(worstJump < 0.01f, $"jump {worstJump}");
    }
}

// One class so the tests that reseed the shared generator never run in parallel.
public class GlobalRandomTests
{
    [Fact]
    public void SeededSequenceIsPinned()
    {
        // xoshiro128** seeded through SplitMix64; checked against the reference algorithm.
        GlobalRandom.Seed(12345);
        Assert.Equal([2314518269u, 2498321016u, 2055377852u, 4042509560u],
            new[] { GlobalRandom.NextUInt(), GlobalRandom.NextUInt(), GlobalRandom.NextUInt(), GlobalRandom.NextUInt() });
        GlobalRandom.Seed(-7);
        Assert.Equal(2770651774u, GlobalRandom.NextUInt());

        // Reseeds on each call, so both calls must match through all five kinds of draw. The order
        // inside the array matters, as each draw moves the shared state on.
        float[] Draw()
        {
            GlobalRandom.Seed(99);
            return [GlobalRandom.Fraction, GlobalRandom.Range(0, 1000), GlobalRandom.Range(-2f, 2f), GlobalRandom.OnSphere.X, GlobalRandom.InDisc.Y];
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void ATakenStateGoesOnWithTheSameNumbers()
    {
        GlobalRandom.Seed(42);
        GlobalRandom.NextUInt();
        // Taken after one draw, so the state stands in the middle of a sequence and not at a fresh
        // seed.
        var state = GlobalRandom.State;
        uint[] ahead = [GlobalRandom.NextUInt(), GlobalRandom.NextUInt(), GlobalRandom.NextUInt()];
        // Moves the generator elsewhere, so the numbers can match only if setting the state really
        // brings it back.
        GlobalRandom.Seed(7);
        GlobalRandom.State = state;
        Assert.Equal(state, GlobalRandom.State);
        Assert.Equal(ahead, new[] { GlobalRandom.NextUInt(), GlobalRandom.NextUInt(), GlobalRandom.NextUInt() });
        // the all-zero state would give zeros for ever
        GlobalRandom.State = UInt128.Zero;
        Assert.NotEqual(UInt128.Zero, GlobalRandom.State);
        // A single 0 is a valid draw, so the three are combined: the check fails only if all of
        // them are 0.
        Assert.NotEqual(0u, GlobalRandom.NextUInt() | GlobalRandom.NextUInt() | GlobalRandom.NextUInt());
    }

    [Fact]
    public void IntegerRangeIsHalfOpenAndUniform()
    {
        GlobalRandom.Seed(1);
        Assert.Equal(5, GlobalRandom.Range(5, 5));
        // An upper bound below the lower one gives the lower bound and does not throw.
        Assert.Equal(5, GlobalRandom.Range(5, 2));
        // The upper bound is left out, so -3 is the only possible result.
        Assert.Equal(-3, GlobalRandom.Range(-3, -2));

        var counts = new int[7];
        // Adding 3 maps -3..3 to indexes 0..6. Each should get about 70,000 / 7 = 10,000 hits with
        // a standard deviation near 93, so the limits of 600 either way are wide.
        for (int i = 0; i < 70_000; i++) counts[GlobalRandom.Range(-3, 4) + 3]++;
        foreach (int c in counts) Assert.InRange(c, 9_400, 10_600);

        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1, which does not fit in an int; a width computed
            // in int would overflow. Seeing both signs shows that the whole range is in use.
            int v = GlobalRandom.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void FloatsAndShapesStayInBounds()
    {
        GlobalRandom.Seed(2);
        double sum = 0;
        var mean = Vector3.Zero;
        for (int i = 0; i < 20_000; i++)
        {
            float v = GlobalRandom.Fraction;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(GlobalRandom.Range(0.1f, 0.3f), 0.1f, 0.3f);
            // Bounds given in falling order still yield a value between them.
            Assert.InRange(GlobalRandom.Range(3f, -1f), -1f, 3f);
            Assert.True(GlobalRandom.InBall.LengthSquared() <= 1f);
            Assert.True(GlobalRandom.InDisc.LengthSquared() <= 1f);
            var d = GlobalRandom.OnSphere;
            Assert.Equal(1f, d.Length(), 1e-5f);
            mean += d;
        }
        Assert.Equal(0.5, sum / 20_000, 0.01);
        // Evenly spread unit vectors cancel out: for 20,000 of them the mean has a length of
        // around 0.007, so 0.03 points to a real bias.
        Assert.True((mean / 20_000).Length() < 0.03f, $"directions lean towards {mean / 20_000}");
        Assert.Equal(7f, GlobalRandom.Range(7f, 7f));
    }
}
