/*
 * Steps a particle simulation by hand with fixed time steps, so that the expected counts can be
 * worked out beforehand. The first four tests build settings, call Play, pass each Step a time and
 * the emitter's matrix, then read AliveCount and Particles. The last test runs two ParticleEmitter
 * components in a headless host and checks that play control reaches a child emitter unless told
 * otherwise.
 */
using System.Numerics;
using Wobblepath.Engine;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Particles;

public class ParticleSimulationTests
{
    /// <summary>
    /// All particles come from one burst at time 0, since no rate is set. The fixed seed and point
    /// shape keep runs repeatable, and each particle starts at speed 2.
    /// </summary>
    private static ParticleSettings Burst(int count, float lifetime = 1f) =>
        new() { Duration = 1, StartLifetime = lifetime, StartSpeed = 2, Shape = EmitterShape.Point, Seed = 3, Bursts = { new ParticleBurst(0, count) } };

    [Fact]
    public void BurstEmitsOnceAndParticlesDieAtTheirLifetime()
    {
        var sim = new ParticleSimulation(Burst(20, lifetime: 0.5f));
        sim.Play();
        sim.Step(0.1f, Matrix4x4.Identity);
        Assert.Equal(20, sim.AliveCount);
        foreach (var p in sim.Particles) Assert.Equal(2f, p.Velocity.Length(), 3);
        sim.Step(0.3f, Matrix4x4.Identity);
        Assert.Equal(20, sim.AliveCount);
        // The steps now add up to 0.1 + 0.3 + 0.2 = 0.6 s, past the lifetime of 0.5 s; at 0.4 s
        // all 20 were still alive.
        sim.Step(0.2f, Matrix4x4.Identity);
        Assert.Equal(0, sim.AliveCount);
        sim.Step(1f, Matrix4x4.Identity);
        Assert.False(sim.IsPlaying); // one cycle, not looping: over
        Assert.Equal(0, sim.AliveCount);
    }

    [Fact]
    public void RateEmitsPerSecondAndLoopsRepeatBursts()
    {
        // A rate of 8 per second gives one particle per 0.125 s step, so 24 in three cycles, and
        // the burst adds 5 per cycle. The 10 s lifetime outlasts the 3 s run, so no death lowers
        // the count.
        var s = new ParticleSettings { Duration = 1, Looping = true, RateOverTime = 8, StartLifetime = 10, MaxParticles = 1000, Bursts = { new ParticleBurst(0.5f, 5) } };
        var sim = new ParticleSimulation(s);
        sim.Play();
        for (int i = 0; i < 24; i++) sim.Step(0.125f, Matrix4x4.Identity); // three cycles
        Assert.Equal(24 + 15, sim.AliveCount);
    }

    [Fact]
    public void GravitySizeAndColourFollowTheirModules()
    {
        var s = Burst(1, lifetime: 2f);
        s.StartSpeed = 0;
        s.GravityModifier = 1;
        s.SizeOverLifetime = LifetimeCurve.Linear(1, 0);
        s.ColorOverLifetime = LifetimeGradient.FadeOut(Color.White);
        s.StartSize = 2;
        var sim = new ParticleSimulation(s);
        sim.Play();
        // This tiny step emits the particle at y = 10. The later steps pass an identity matrix, so
        // the particle must keep its own world position and not follow the emitter.
        sim.Step(1e-4f, Matrix4x4.CreateTranslation(0, 10, 0));
        for (int i = 0; i < 100; i++) sim.Step(0.01f, Matrix4x4.Identity);
        var p = sim.Particles[0];
        Assert.InRange(p.Position.Y, 10 - 0.5f * 9.81f - 0.1f, 10 - 0.5f * 9.81f + 0.1f); // emitted at the emitter, fell for a second
        // One second is half the lifetime of 2 s: size is 2 · 0.5 = 1 and alpha has faded to 0.5.
        Assert.Equal(1f, p.Size, 1);
        Assert.Equal(0.5f, p.Color.A, 1);
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var sim = new ParticleSimulation(Burst(5));
        sim.Play();
        sim.Step(0.1f, Matrix4x4.Identity);
        var before = sim.Particles[0].Position;
        sim.Pause();
        sim.Step(0.5f, Matrix4x4.Identity);
        Assert.True(sim.IsPaused);
        Assert.Equal(before, sim.Particles[0].Position);
        sim.Play();
        sim.Step(0.1f, Matrix4x4.Identity);
        Assert.NotEqual(before, sim.Particles[0].Position);
        Assert.Equal(5, sim.AliveCount); // resuming doesn't burst again
        sim.Stop(clear: true);
        Assert.Equal(0, sim.AliveCount);
    }

    [Fact]
    public void EmitterComponentRunsHeadlessAndControlsItsChildren()
    {
        using var t = new TestHost();
        ParticleEmitter? parent = null, child = null;
        t.Start(s =>
        {
            var a = s.CreateObject("fx");
            parent = a.Attach<ParticleEmitter>();
            parent.Settings = Burst(4, lifetime: 3);
            var b = s.CreateObject("sparks", a.Transform);
            child = b.Attach<ParticleEmitter>();
            child.Settings = Burst(6, lifetime: 3);
            child.Settings.StartLifetime = new FloatRange(1, 2.5f);
        });
        t.Host.RunFrames(2);
        Assert.Equal(4, parent!.ParticleCount);
        Assert.Equal(6, child!.ParticleCount);
        // With a range as lifetime, the reported maximum is its upper end.
        Assert.Equal(2.5f, child.StartLifetimeMax);

        parent.Pause();
        Assert.True(parent.IsPaused && child.IsPaused);
        parent.Play();
        Assert.True(parent.IsPlaying && child.IsPlaying);
        // Without its children, Stop clears the parent's 4 particles and leaves the child's 6.
        parent.Stop(withChildren: false, clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(6, child.ParticleCount);
    }
}
