using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Mathematics;

/// <summary>
/// One key of a <see cref="FloatCurve"/>. Tangents are slopes (value per unit of time). An infinite
/// out tangent on the left key, or in tangent on the right key, makes that span a step holding the left value.
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// Keyed float curve as authored in content: cubic Hermite between neighbouring keys, held constant
/// before the first and after the last key. One key is a constant; no keys evaluate to 0.
/// Evaluation does not allocate, so it is safe on the physics step.
/// </summary>
public sealed class FloatCurve
{
    private CurveKey[] keys = [];

    public FloatCurve() { }

    public FloatCurve(params CurveKey[] keys) => Keys = keys;

    /// <summary>Keys in ascending time. Assigning copies and sorts them (stable for equal times).</summary>
    [JsonInclude]
    public CurveKey[] Keys
    {
        get => keys;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            keys = [.. value.OrderBy(k => k.Time)];
        }
    }

    public int Count => keys.Length;

    /// <summary>Straight line from (t0, v0) to (t1, v1): both tangents are the slope.</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>S-shaped ease from (t0, v0) to (t1, v1): flat tangents at both ends.</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static FloatCurve Constant(float value) => new(new CurveKey(0f, value));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // NaN fails every comparison above and the search below; hold the first key rather than propagate.
        if (float.IsNaN(t)) return k[0].Value;

        // Binary search for the span [lo, lo + 1] holding t.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= t) lo = mid; else hi = mid;
        }
        return EvaluateSpan(k[lo], k[hi], t);
    }

    private static float EvaluateSpan(in CurveKey a, in CurveKey b, float t)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
