using System.Collections;
using Wobblepath.Engine.Core;

namespace Wobblepath.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Hooks, in the order the engine calls them:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, after injection, the first time the object is active in a live scene;</item>
/// <item><see cref="OnEnabled"/> whenever the component becomes enabled on an active object (also right after creation);</item>
/// <item><see cref="OnBegin"/> once, before the first frame or physics step it takes part in;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed step, <see cref="OnFrame"/> every frame, then frame routines,
/// then <see cref="OnAfterFrame"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled, deactivated or destroyed, then <see cref="OnDestroyed"/> on destruction.</item>
/// </list>
/// Physics events reach components that implement the receiver interfaces of the physics layer.
/// </summary>
// every kept component type keeps what content, hooks and injection look at by reflection
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Content.TypeRegistry.Members)]
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    internal bool Created;
    internal bool PendingCreate;
    internal bool Begun;
    internal bool EffectiveEnabled;
    internal HookMask Hooks;
    internal bool InjectionFailed;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => Owner.Transform;
    public Scene Scene => Owner.Scene;
    public string Name => Owner.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EffectiveEnabled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshEffectiveEnabled();
        }
    }

    internal void Bind(SceneObject o)
    {
        owner = o;
        Hooks = HookTable.Of(GetType());
    }

    /// <summary>Called once, after the container injected this component.</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a frame routine owned by this component; it ends with the component or its object's deactivation.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" was destroyed; it cannot start a routine");
        return Scene.Routines.Start(this, routine);
    }

    /// <summary>
    /// <see cref="StartRoutine"/> for a component that keeps its routine's handle to itself: a
    /// <paramref name="finished"/> handle of this component is reused instead of making a new one,
    /// so a routine started again and again (a bar catching up every frame) allocates nothing for
    /// it. Nobody else may hold the handle: it reads as running again.
    /// </summary>
    public Routine RestartRoutine(Routine? finished, IEnumerator routine)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" was destroyed; it cannot start a routine");
        return Scene.Routines.Restart(this, finished, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Scene.DestroyComponent(this);

    internal void RefreshEffectiveEnabled()
    {
        if (IsDestroyed || owner == null) return;
        bool active = owner.ActiveInTree;
        if (active && !Created)
        {
            if (PendingCreate && !Scene.CreationDeferred) Scene.RunCreate(this);
            return; // RunCreate enables the component when it is done
        }
        if (!Created) return;
        bool now = enabled && active;
        if (now == EffectiveEnabled) return;
        EffectiveEnabled = now;
        if (now) Scene.Invoke(this, HookKind.Enabled);
        else
        {
            Scene.Invoke(this, HookKind.Disabled);
            if (!active) Scene.Routines.StopAll(this);
        }
    }

    public T? Find<T>() where T : class => Owner.Find<T>();
    public T? FindInChildren<T>(bool includeInactive = false) where T : class => Owner.FindInChildren<T>(includeInactive);
    public T? FindInParents<T>(bool includeInactive = false) where T : class => Owner.FindInParents<T>(includeInactive);

    public override string ToString() => owner == null ? GetType().Name : $"{GetType().Name} on \"{owner.Path}\"";
}

internal enum HookKind { Created, Enabled, Disabled, Begin, Frame, AfterFrame, PhysicsStep, Destroyed }

/// <summary>Which per-frame hooks a component type overrides, so the loop visits only those.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    Begin = 8,
}

internal static class HookTable
{
    private static readonly Dictionary<Type, HookMask> cache = new();

    public static HookMask Of([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Content.TypeRegistry.Members)] Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            if (Overrides(type, nameof(Component.OnFrame))) m |= HookMask.Frame;
            if (Overrides(type, nameof(Component.OnAfterFrame))) m |= HookMask.AfterFrame;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) m |= HookMask.PhysicsStep;
            if (Overrides(type, nameof(Component.OnBegin))) m |= HookMask.Begin;
            cache[type] = m;
            return m;
        }
    }

    private static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Content.TypeRegistry.Members)] Type type, string name)
    {
        var mi = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
