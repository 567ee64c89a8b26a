using System.Numerics;

namespace Wobblepath.Engine.Mathematics;

/// <summary>
/// Scalar, vector, colour and rotation interpolation. <c>Lerp</c> clamps its factor to [0, 1];
/// <c>LerpUnclamped</c> extrapolates.
/// </summary>
public static class Interpolation
{
    public static float Saturate(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Saturate(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Saturate(t);
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Saturate(t);
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * Saturate(t);
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color LerpUnclamped(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);

    /// <summary>
    /// Component-wise blend along the shorter arc, then normalised. Cheaper than a spherical
    /// blend and close enough for the small steps rotations are eased by.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Saturate(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // q and -q are the same rotation; blending towards the nearer one avoids the long way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f ? q * (1f / MathF.Sqrt(lengthSquared)) : Quaternion.Identity;
    }

    /// <summary>Where <paramref name="value"/> lies between a and b as a factor in [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Saturate((value - a) / (b - a));

    /// <summary>Steps from <paramref name="current"/> towards target by at most maxDelta, never overshooting.</summary>
    public static float StepTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 StepTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + delta * (maxDistance / distance);
    }

    public static Vector3 StepTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + delta * (maxDistance / distance);
    }

    /// <summary>Hermite ease (3t² − 2t³) from a to b, t clamped to [0, 1].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Saturate(t);
        return a + (b - a) * (t * t * (3f - 2f * t));
    }

    /// <summary>Wraps t into [0, length); works for negative t too.</summary>
    public static float Repeat(float t, float length)
    {
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : r;
    }

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float Bounce(float t, float length) => length - MathF.Abs(Repeat(t, length * 2f) - length);
}
