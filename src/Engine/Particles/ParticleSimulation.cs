/*
 * Simulates a pool of particles from a settings object, with no scene or renderer. Play, Pause and
 * Stop only change state; Step does the work, first ageing, moving and compacting the live
 * particles, then emitting new ones by rate and burst, so a particle spawned in a step first moves
 * in the next. Live particles fill the front of one buffer, and the alive count marks where they
 * end. Random values come from a single generator state, so the order of draws decides what a
 * given seed produces.
 */
using System.Numerics;

namespace Wobblepath.Engine.Particles;

/// <summary>One live particle; position and velocity are in world space (or emitter space when simulating locally).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Current size and colour after the over-lifetime modules.</summary>
    public float Size;
    public Color Color;
    public float Rotation;
}

/// <summary>
/// The emitter core without any scene: emission (rate and bursts), motion, ageing. Works headless;
/// the renderer only reads <see cref="Particles"/>. No allocation per step once the buffer exists.
/// </summary>
public sealed class ParticleSimulation
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);
    private static uint seedCounter = 0x9E3779B9u;

    private Particle[] buffer;
    private int alive;
    private uint rng;
    /// <summary>
    /// Fraction of a particle owed from earlier steps. At rate 10 and steps of 0.016 s it grows by
    /// 0.16, so the seventh step reaches 1.12, spawns one and keeps 0.12.
    /// </summary>
    private float emitAccumulator;
    /// <summary>
    /// Seconds into the current cycle; negative while the start delay runs.
    /// </summary>
    private float cycleTime;
    private int cycle;
    /// <summary>
    /// Firings so far in this cycle, indexed like Settings.Bursts.
    /// </summary>
    private int[] burstsFired = [];

    public ParticleSimulation(ParticleSettings settings)
    {
        Settings = settings;
        // Sized once, here: a later change to MaxParticles does not move the limit.
        buffer = new Particle[Math.Max(1, settings.MaxParticles)];
        // Xorshift never leaves zero, so the generated seed has its lowest bit forced on.
        rng = settings.Seed != 0 ? settings.Seed : unchecked(seedCounter += 0x6D2B79F5u) | 1u;
    }

    public ParticleSettings Settings { get; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Playing and still within its emission (looping, or its one cycle not over).</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Seconds since play, counting the start delay, without pauses.</summary>
    public float Time { get; private set; }
    public int AliveCount => alive;
    /// <summary>Playing or paused with particles still alive.</summary>
    public bool IsAlive => IsEmitting || alive > 0;
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, alive);

    /// <summary>Starts from the beginning if stopped; resumes if paused.</summary>
    public void Play()
    {
        // Resuming leaves IsEmitting and the clocks alone, so emission that had ended stays ended.
        if (IsPaused) { IsPaused = false; IsPlaying = true; return; }
        if (IsPlaying) return;
        IsPlaying = true;
        IsEmitting = true;
        Time = 0;
        cycleTime = -Settings.StartDelay;
        cycle = 0;
        emitAccumulator = 0;
        ResetBursts();
    }

    /// <summary>Freezes particles and emission where they are.</summary>
    public void Pause()
    {
        // With nothing to freeze, pausing is ignored; otherwise the next Play would resume instead
        // of starting over.
        if (!IsPlaying && !IsEmitting && alive == 0) return;
        IsPaused = true;
        IsPlaying = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        IsEmitting = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Advances by <paramref name="dt"/> seconds; <paramref name="emitterToWorld"/> places new particles.</summary>
    public void Step(float dt, in Matrix4x4 emitterToWorld)
    {
        if (IsPaused || dt <= 0) return;
        var s = Settings;

        // Runs whether playing or not, so particles left by Stop or made by Emit still live out
        // their lives.
        if (alive > 0)
        {
            var g = Gravity * (s.GravityModifier * dt);
            // Drag 1 at 0.02 s keeps 0.98 of the velocity. The clamp stops a large drag times step
            // from reversing it.
            float keep = s.Drag > 0 ? MathF.Max(0, 1 - s.Drag * dt) : 1f;
            var sizeCurve = s.SizeOverLifetime;
            var colorCurve = s.ColorOverLifetime;
            // Next slot for a survivor. If the second of three dies, the third is copied into its
            // place and alive becomes 2; spawn order is kept.
            int w = 0;
            for (int i = 0; i < alive; i++)
            {
                ref var p = ref buffer[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) continue;
                p.Velocity = (p.Velocity + g) * keep;
                p.Position += p.Velocity * dt;
                float t = p.Age / p.Lifetime;
                p.Size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(t);
                p.Color = colorCurve is null ? p.StartColor : p.StartColor * colorCurve.Evaluate(t);
                if (w != i) buffer[w] = p;
                w++;
            }
            alive = w;
        }

        if (IsPlaying)
        {
            Time += dt;
            if (IsEmitting) Emission(dt, emitterToWorld);
            // Playing outlasts emission until the last particle has died.
            if (!IsEmitting && alive == 0) IsPlaying = false;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count, in Matrix4x4 emitterToWorld)
    {
        for (int i = 0; i < count; i++) Spawn(emitterToWorld);
    }

    private void Emission(float dt, in Matrix4x4 m)
    {
        var s = Settings;
        float before = cycleTime;
        cycleTime += dt;
        if (cycleTime < 0) return;
        // Only time after the delay earns particles: going from -0.01 to 0.02 counts 0.02 s, not
        // 0.03.
        float from = MathF.Max(0, before);

        if (s.RateOverTime > 0)
        {
            emitAccumulator += (cycleTime - from) * s.RateOverTime;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n, m);
        }

        var bursts = s.Bursts;
        // A changed burst count restarts the tally, so bursts already past in this cycle fire
        // again.
        if (burstsFired.Length != bursts.Count) burstsFired = new int[bursts.Count];
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            // Catches up within one step: time 0, 3 cycles and interval 0.01 all fire if the first
            // step is 0.025 s.
            while (burstsFired[b] < Math.Max(1, burst.Cycles) && cycleTime >= burst.Time + burstsFired[b] * burst.Interval)
            {
                Emit(burst.Count, m);
                burstsFired[b]++;
            }
        }

        if (cycleTime >= s.Duration)
        {
            if (s.Looping)
            {
                // Carries the overshoot on, so 1.01 s into a 1 s cycle becomes 0.01. One step ends
                // at most one cycle.
                cycleTime -= s.Duration;
                cycle++;
                ResetBursts();
            }
            else
            {
                IsEmitting = false;
            }
        }
    }

    private void ResetBursts()
    {
        if (burstsFired.Length != Settings.Bursts.Count) burstsFired = new int[Settings.Bursts.Count];
        else Array.Clear(burstsFired);
    }

    private void Spawn(in Matrix4x4 m)
    {
        // When full, new particles are dropped and no random numbers are drawn.
        if (alive >= buffer.Length) return;
        var s = Settings;
        Vector3 localPos, dir;
        switch (s.Shape)
        {
            case EmitterShape.Point:
                localPos = Vector3.Zero;
                dir = RandomUnit();
                break;
            case EmitterShape.Sphere:
                dir = RandomUnit();
                // The cube root spreads points evenly by volume: a draw of 0.5 lands at 0.79 of
                // the radius.
                localPos = dir * (s.ShapeRadius * MathF.Cbrt(Next()));
                break;
            case EmitterShape.Hemisphere:
                dir = RandomUnit();
                // Mirrors the lower half upwards, so the dome opens along +y, unlike the cone.
                if (dir.Y < 0) dir.Y = -dir.Y;
                localPos = dir * (s.ShapeRadius * MathF.Cbrt(Next()));
                break;
            case EmitterShape.Cone:
            {
                // around +z, the emitter's forward
                float a = Next() * MathF.Tau;
                // The square root evens out the disc by area: a draw of 0.25 gives half the
                // radius.
                float r = MathF.Sqrt(Next());
                float spread = MathF.Tan(s.ShapeAngle * (MathF.PI / 180f));
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                localPos = disc * s.ShapeRadius;
                // The tilt grows with distance from the axis: straight ahead at the centre, the
                // full ShapeAngle at the rim.
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1));
                break;
            }
            default:
                localPos = new Vector3((Next() - 0.5f) * s.ShapeBox.X, (Next() - 0.5f) * s.ShapeBox.Y, (Next() - 0.5f) * s.ShapeBox.Z);
                dir = Vector3.UnitZ;
                break;
        }

        // The slot may hold a dead particle's data, so every field has to be set below.
        ref var p = ref buffer[alive++];
        float speed = s.StartSpeed.Lerp(Next());
        if (s.Space == SimulationSpace.World)
        {
            p.Position = Vector3.Transform(localPos, m);
            var wd = Vector3.TransformNormal(dir, m);
            // Normalising keeps the emitter's scale out of the speed; a direction scaled to zero
            // gives a particle at rest.
            p.Velocity = wd.LengthSquared() > 0 ? Vector3.Normalize(wd) * speed : Vector3.Zero;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        // The floor keeps Step from dividing by a zero lifetime.
        p.Lifetime = MathF.Max(1e-4f, s.StartLifetime.Lerp(Next()));
        p.StartSize = s.StartSize.Lerp(Next());
        // Draws only when a second colour is set, so setting one shifts the later values of a
        // seeded run.
        p.StartColor = s.StartColorB is { } cb ? Color.LerpUnclamped(s.StartColor, cb, Next()) : s.StartColor;
        // Step emits after ageing, so size and colour need their age-zero values now to be
        // readable before the next step.
        p.Size = s.SizeOverLifetime is null ? p.StartSize : p.StartSize * s.SizeOverLifetime.Evaluate(0);
        p.Color = s.ColorOverLifetime is null ? p.StartColor : p.StartColor * s.ColorOverLifetime.Evaluate(0);
        p.Rotation = Next() * MathF.Tau;
    }

    private float Next()
    {
        // xorshift32: cheap, deterministic per seed
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        // The top 24 bits fit a float exactly, so the result is at least 0 and always below 1.
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomUnit()
    {
        // An even height plus an even angle covers the sphere evenly, without crowding at the
        // poles.
        float z = Next() * 2 - 1;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
