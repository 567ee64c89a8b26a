namespace Wobblepath.Engine.Scenes;

/// <summary>
/// A per-scene engine service (physics world, culling, rendering state) created on first use
/// and disposed with its scene. The frame loop calls its hooks in <see cref="Order"/>.
/// </summary>
public abstract class SceneModule : IDisposable
{
    protected SceneModule(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Lower runs first among modules.</summary>
    public virtual int Order => 0;

    /// <summary>Once per frame before anything else (input, timers).</summary>
    public virtual void BeforeFrame() { }

    /// <summary>Each fixed step, after the components' physics-step hooks.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>Once per frame after the after-frame hooks, before drawing.</summary>
    public virtual void AfterFrame() { }

    public virtual void Dispose() { }
}
