using System.Numerics;

namespace Wobblepath.Engine.Particles;

/// <summary>A value picked uniformly between Min and Max for each particle.</summary>
public record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public readonly float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator FloatRange(float v) => new(v, v);
}

public readonly record struct CurveKey(float Time, float Value);
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>Piecewise-linear curve over a particle's normalised age [0, 1].</summary>
public sealed class LifetimeCurve
{
    private CurveKey[] keys = [new(0, 1)];

    public LifetimeCurve() { }

    public LifetimeCurve(params (float T, float V)[] keys)
    {
        Keys = keys.Select(k => new CurveKey(k.T, k.V)).ToArray();
    }

    /// <summary>Sorted by time on assignment; at least one key.</summary>
    public CurveKey[] Keys
    {
        get => keys;
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("a curve needs at least one key");
            keys = value.OrderBy(k => k.Time).ToArray();
        }
    }

    public static LifetimeCurve Constant(float v) => new((0f, v));
    public static LifetimeCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Piecewise-linear colour over a particle's normalised age; multiplies the start colour.</summary>
public sealed class LifetimeGradient
{
    private GradientKey[] keys = [new(0, Color.White)];

    public LifetimeGradient() { }

    public LifetimeGradient(params (float T, Color C)[] keys)
    {
        Keys = keys.Select(k => new GradientKey(k.T, k.C)).ToArray();
    }

    public GradientKey[] Keys
    {
        get => keys;
        set
        {
            if (value is null || value.Length == 0) throw new ArgumentException("a gradient needs at least one key");
            keys = value.OrderBy(k => k.Time).ToArray();
        }
    }

    public static LifetimeGradient FadeOut(Color c) => new((0f, c), (1f, c.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        }
        return k[^1].Color;
    }
}

public enum EmitterShape : byte { Point, Sphere, Hemisphere, Cone, Box }
public enum SimulationSpace : byte { Local, World }

/// <summary><paramref name="Count"/> particles at <paramref name="Time"/> seconds into each cycle, repeated <paramref name="Cycles"/> times.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0.01f);

/// <summary>How an emitter behaves; authored per effect.</summary>
public sealed class ParticleSettings
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnBegin { get; set; } = true;
    public float StartDelay { get; set; }
    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 0.5f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorB { get; set; }
    /// <summary>Multiples of world gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity kept per second: 0 = none lost, 1 = all lost within a second.</summary>
    public float Drag { get; set; }
    public int MaxParticles { get; set; } = 500;
    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; set; } = new();

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;

    public LifetimeCurve? SizeOverLifetime { get; set; }
    public LifetimeGradient? ColorOverLifetime { get; set; }

    /// <summary>0 picks a fresh seed per emitter.</summary>
    public uint Seed { get; set; }
}
