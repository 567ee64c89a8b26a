using System.Numerics;

namespace Wobblepath.Engine.Mathematics;

/// <summary>
/// The engine's one shared random generator. Until <see cref="Seed"/> is called it starts from an
/// arbitrary per-process seed. After Seed(n) the sequence of every method is the same on every run
/// and platform: the generator is our own xoshiro128** (not System.Random, whose algorithm is not
/// promised to stay), floats are built from integer bits, and the sphere/circle samplers use
/// rejection plus square roots only (correctly rounded everywhere), no trigonometry.
/// Not thread-safe: call from the main thread only.
/// </summary>
public static class GlobalRandom
{
    private static Xoshiro128StarStar generator = Xoshiro128StarStar.FromSeed(Random.Shared.NextInt64());

    public static void Seed(int seed) => generator = Xoshiro128StarStar.FromSeed(seed);

    /// <summary>
    /// The generator's whole state: what a recorded run keeps so that a replay draws the same
    /// numbers, whether or not anything seeded the generator. A zero state, the generator's one
    /// fixed point, becomes the state with only its lowest bit set.
    /// </summary>
    public static UInt128 State
    {
        get => generator.State;
        set => generator = Xoshiro128StarStar.FromState(value);
    }

    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)generator.NextBelow(span));
    }

    /// <summary>Uniform float between min and max, both ends included. Either order of bounds works.</summary>
    public static float Range(float min, float max)
    {
        float r = min + (max - min) * Fraction;
        // (max - min) rounds, so min + span·1 can miss max by an ulp.
        return min <= max ? Math.Clamp(r, min, max) : Math.Clamp(r, max, min);
    }

    /// <summary>Uniform float in [0, 1], both ends included (2^24 evenly spaced steps).</summary>
    public static float Fraction => (generator.NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform point inside (or on) the unit sphere.</summary>
    public static Vector3 InBall
    {
        get
        {
            while (true)
            {
                var p = new Vector3(SignedUnit(), SignedUnit(), SignedUnit());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform direction: a point on the unit sphere.</summary>
    public static Vector3 OnSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(SignedUnit(), SignedUnit(), SignedUnit());
                float lengthSquared = p.LengthSquared();
                // Points near the centre would amplify float error when normalised.
                if (lengthSquared <= 1f && lengthSquared > 1e-4f) return p / MathF.Sqrt(lengthSquared);
            }
        }
    }

    /// <summary>Uniform point inside (or on) the unit circle.</summary>
    public static Vector2 InDisc
    {
        get
        {
            while (true)
            {
                var p = new Vector2(SignedUnit(), SignedUnit());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    private static float SignedUnit() => Fraction * 2f - 1f;

    internal static uint NextUInt() => generator.NextUInt();
}

/// <summary>
/// xoshiro128** 1.0 (Blackman and Vigna): 128-bit state, period 2^128 − 1, good statistical quality,
/// a handful of integer ops per draw. Seeded through SplitMix64 as its authors recommend.
/// </summary>
internal struct Xoshiro128StarStar
{
    private uint s0, s1, s2, s3;

    public static Xoshiro128StarStar FromSeed(long seed)
    {
        ulong sm = (ulong)seed;
        ulong a = SplitMix64(ref sm), b = SplitMix64(ref sm);
        var g = new Xoshiro128StarStar { s0 = (uint)a, s1 = (uint)(a >> 32), s2 = (uint)b, s3 = (uint)(b >> 32) };
        // The all-zero state is the one fixed point.
        if ((g.s0 | g.s1 | g.s2 | g.s3) == 0) g.s0 = 1;
        return g;
    }

    public readonly UInt128 State => new((ulong)s3 << 32 | s2, (ulong)s1 << 32 | s0);

    public static Xoshiro128StarStar FromState(UInt128 state)
    {
        var g = new Xoshiro128StarStar
        {
            s0 = (uint)state, s1 = (uint)(state >> 32), s2 = (uint)(state >> 64), s3 = (uint)(state >> 96),
        };
        if (state == UInt128.Zero) g.s0 = 1;
        return g;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Unbiased integer in [0, bound) by multiply-and-reject (Lemire); bound must be &gt; 0.</summary>
    public uint NextBelow(uint bound)
    {
        ulong m = (ulong)NextUInt() * bound;
        uint low = (uint)m;
        if (low < bound)
        {
            uint threshold = (0u - bound) % bound;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * bound;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
