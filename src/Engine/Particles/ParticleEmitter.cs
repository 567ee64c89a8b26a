using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Particles;

/// <summary>
/// A particle system on a scene object: emits, simulates every frame (headless too) and is drawn as
/// camera-facing quads with <see cref="Material"/>. Play, pause and stop reach the emitters on child
/// objects as well unless told otherwise. Particle sizes follow the object's scale.
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable
{
    [Authored] private ParticleSettings settings = new();
    [Authored] private Material? material;
    private ParticleSimulation? sim;
    private bool rendererEnabled = true;

    public ParticleSettings Settings
    {
        get => settings;
        set { settings = value; sim = null; }
    }

    public Material? Material { get => material; set => material = value; }
    public ParticleSimulation Simulation => sim ??= new ParticleSimulation(settings);

    /// <summary>Whether its particles are drawn (the culler hides them without stopping them).</summary>
    public bool RendererEnabled { get => rendererEnabled; set => rendererEnabled = value; }

    bool IDrawable.IsDrawn { get => rendererEnabled; set => rendererEnabled = value; }

    public FloatRange StartLifetime => settings.StartLifetime;
    public float StartLifetimeMax => MathF.Max(settings.StartLifetime.Min, settings.StartLifetime.Max);
    public bool IsPlaying => Simulation.IsPlaying;
    public bool IsPaused => Simulation.IsPaused;
    public bool IsAlive => Simulation.IsAlive;
    public int ParticleCount => Simulation.AliveCount;

    public void Play(bool withChildren = true) => Each(withChildren, static e => e.Simulation.Play());
    public void Pause(bool withChildren = true) => Each(withChildren, static e => e.Simulation.Pause());
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (clear) Each(withChildren, static e => e.Simulation.Stop(true));
        else Each(withChildren, static e => e.Simulation.Stop());
    }

    public void Emit(int count) => Simulation.Emit(count, Transform.LocalToWorld);

    protected internal override void OnBegin()
    {
        if (settings.PlayOnBegin && !Simulation.IsPlaying && !Simulation.IsPaused) Simulation.Play();
    }

    protected internal override void OnFrame()
    {
        var clock = EngineHost.Current?.Clock;
        if (clock is null) return;
        Simulation.Step(clock.FrameDelta, Transform.LocalToWorld);
    }

    protected internal override void OnEnabled() => RenderSet.Of(Scene).Emitters.Add(this);
    protected internal override void OnDisabled() => RenderSet.Of(Scene).Emitters.Remove(this);

    private void Each(bool withChildren, Action<ParticleEmitter> act)
    {
        act(this);
        if (!withChildren) return;
        foreach (var c in Owner.FindAllInChildren<ParticleEmitter>(true))
            if (!ReferenceEquals(c, this)) act(c);
    }
}
