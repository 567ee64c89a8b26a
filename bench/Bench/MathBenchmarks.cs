using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblepath.Engine.Mathematics;

namespace Bench;

/// <summary>
/// Curves and rotation blends run on every physics step (movement) and noise per vertex at authoring
/// time; none of them may allocate. The memory column must read "-" for every row.
/// </summary>
[MemoryDiagnoser]
public class MathBenchmarks
{
    private readonly FloatCurve curve = new(
        new CurveKey(0f, 0f, 0f, 2f), new CurveKey(0.15f, 0.6f, 1f, 1f), new CurveKey(0.3f, 0.8f),
        new CurveKey(0.5f, 1f), new CurveKey(0.65f, 0.9f, -0.5f, -0.5f), new CurveKey(0.8f, 0.5f),
        new CurveKey(0.9f, 0.2f, -2f, -2f), new CurveKey(1f, 0f));
    private readonly Quaternion from = Rotations.FromEuler(10, 40, 5);
    private readonly Quaternion to = Rotations.FromEuler(-20, 200, 15);
    private float t;

    [GlobalSetup]
    public void Setup() => GlobalRandom.Seed(1);

    [Benchmark(Baseline = true)]
    public float CurveEvaluate8Keys()
    {
        t += 0.013f;
        if (t > 1.2f) t -= 1.4f;
        return curve.Evaluate(t);
    }

    [Benchmark]
    public float PerlinSample()
    {
        t += 0.37f;
        return PerlinNoise.Sample(t, t * 0.5f);
    }

    [Benchmark]
    public Quaternion QuaternionLerp()
    {
        t += 0.01f;
        return Interpolation.Lerp(from, to, t - MathF.Floor(t));
    }

    [Benchmark]
    public Quaternion LookRotation()
    {
        t += 0.01f;
        return Rotations.LookRotation(new Vector3(MathF.Sin(t), 0.1f, MathF.Cos(t)), Vector3.UnitY);
    }

    [Benchmark]
    public int RandomRange() => GlobalRandom.Range(0, 37);

    [Benchmark]
    public Vector3 RandomOnUnitSphere() => GlobalRandom.OnSphere;
}
