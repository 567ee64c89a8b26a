using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Culling;

/// <summary>
/// Evaluates the culling groups once per frame, after the frame's hooks (so cameras and objects
/// have moved) and before drawing. Groups outlive scenes until released; a group whose camera is
/// gone sees nothing.
/// </summary>
public sealed class VisibilityModule : SceneModule
{
    private static long lastFrame = -1;
    // One reference kept and retargeted: a new one each frame was the steady frame's only allocation.
    private static readonly WeakReference<EngineHost?> lastHost = new(null);

    public VisibilityModule(Scene scene) : base(scene) { }

    public override int Order => 100;

    public VisibilitySystem System => VisibilitySystem.Shared;

    public override void AfterFrame()
    {
        var host = EngineHost.Current;
        long frame = host?.Clock.FrameCount ?? -1;
        // once per frame, whichever scene asks
        if (frame == lastFrame && host is not null && lastHost.TryGetTarget(out var h) && ReferenceEquals(h, host)) return;
        lastFrame = frame;
        lastHost.SetTarget(host);
        VisibilitySystem.Shared.Evaluate();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, object> hooked = new();

    /// <summary>
    /// Makes sure culling is evaluated every frame: by the active scene (or <paramref name="scene"/>)
    /// and by every scene started from now on, since groups made while a scene loads in the
    /// background outlive the scene that was active then.
    /// </summary>
    public static void EnsureFor(Scene? scene = null)
    {
        var host = EngineHost.Current;
        if (host is null) return;
        RenderSet.EnsureRegistered();
        if (!hooked.TryGetValue(host, out _))
        {
            hooked.Add(host, host);
            host.Scenes.Started += static s => s.Module<VisibilityModule>();
        }
        scene ??= host.Scenes.Active;
        if (scene is null || scene.IsUnloaded || scene.TryGetModule<VisibilityModule>(out _)) return;
        scene.Module<VisibilityModule>();
    }
}
