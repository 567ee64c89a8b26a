using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Wobblepath.Engine.Scenes;

/// <summary>
/// A tree of scene objects with the per-scene services (routines, modules such as physics,
/// the injection container). Components are created in hierarchy order when the scene starts;
/// objects made later are created at once unless a creation batch is open (template instancing
/// opens one so every component is injected before any of them is told it was created).
/// </summary>
public sealed class Scene
{
    internal readonly List<Transform> RootList = new();
    private readonly List<Component> pendingCreates = new();
    private readonly List<Component> beginQueue = new();
    private readonly List<Component> frameList = new();
    private readonly List<Component> afterFrameList = new();
    private readonly List<Component> physicsList = new();
    private readonly List<SceneObject> pendingObjectDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly Dictionary<Type, SceneModule> modules = new();
    private readonly List<SceneModule> moduleList = new();
    private int batchDepth;
    private bool flushing;
    private bool anyDestroyedInLists;

    public Scene(string name)
    {
        Name = name;
        Routines = new RoutineRunner();
    }

    public string Name { get; }

    /// <summary>Settings stored with the scene document, by section name ("physics", "look", …).</summary>
    public Dictionary<string, System.Text.Json.JsonElement> Settings { get; } = new();

    /// <summary>True once the scene has started and until it is unloaded.</summary>
    public bool IsLive { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>The scene's injection container, set when the scene starts.</summary>
    public Container? Container { get; internal set; }

    public RoutineRunner Routines { get; }

    /// <summary>Objects made in this scene so far (benchmarks tell frames that spawned or removed something apart).</summary>
    internal long ObjectsMade { get; private set; }

    /// <summary>Objects destroyed in this scene so far.</summary>
    internal long ObjectsDestroyed { get; private set; }

    public IReadOnlyList<Transform> Roots => RootList;

    /// <summary>Time of the engine clock's scene time when this scene started.</summary>
    internal bool CreationDeferred => batchDepth > 0 || !IsLive;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Scene \"{Name}\" was unloaded");
        var o = new SceneObject(this, name);
        ObjectsMade++;
        RootList.Add(o.Transform);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        if (IsLive) o.OnTreeActiveChanged();
        return o;
    }

    /// <summary>Opens a creation batch: components attached until it is disposed are created together at the end.</summary>
    public CreationBatch DeferCreation()
    {
        batchDepth++;
        return new CreationBatch(this);
    }

    public readonly struct CreationBatch(Scene scene) : IDisposable
    {
        public void Dispose() => scene.EndBatch();
    }

    private void EndBatch()
    {
        if (--batchDepth > 0) return;
        FlushCreates();
    }

    /// <summary>Starts the scene: every active object becomes active in the hierarchy and its components are created.</summary>
    internal void Start(Action? beforeCreate = null)
    {
        if (IsLive) return;
        using (DeferCreation())
        {
            IsLive = true;
            for (int i = 0; i < RootList.Count; i++) RootList[i].Owner.OnTreeActiveChanged();
            try { beforeCreate?.Invoke(); }
            catch
            {
                // wiring failed: creating the components would only add failures after the real one
                pendingCreates.Clear();
                throw;
            }
        }
    }

    internal void Register(Component c)
    {
        c.PendingCreate = true;
        if (!CreationDeferred && !flushing && c.Owner.ActiveInTree) RunCreate(c);
        else pendingCreates.Add(c);
    }

    private void FlushCreates()
    {
        if (flushing || !IsLive) return;
        flushing = true;
        try
        {
            // Creation hooks may attach more components; they join the same pass.
            for (int i = 0; i < pendingCreates.Count; i++)
            {
                var c = pendingCreates[i];
                if (c.IsDestroyed || c.Created) continue;
                if (c.Owner.ActiveInTree) RunCreate(c);
            }
            pendingCreates.Clear();
        }
        finally { flushing = false; }
    }

    internal void RunCreate(Component c)
    {
        c.PendingCreate = false;
        if (c.InjectionFailed) return; // already reported; a half-injected component would only fail again
        c.Created = true;
        if ((c.Hooks & HookMask.Frame) != 0) frameList.Add(c);
        if ((c.Hooks & HookMask.AfterFrame) != 0) afterFrameList.Add(c);
        if ((c.Hooks & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        beginQueue.Add(c);
        Invoke(c, HookKind.Created);
        if (c.IsDestroyed) return;
        if (c.Enabled && c.Owner.ActiveInTree && !c.EffectiveEnabled)
        {
            c.EffectiveEnabled = true;
            Invoke(c, HookKind.Enabled);
        }
    }

    internal void Invoke(Component c, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Created: c.OnCreated(); break;
                case HookKind.Enabled: c.OnEnabled(); break;
                case HookKind.Disabled: c.OnDisabled(); break;
                case HookKind.Begin: c.OnBegin(); break;
                case HookKind.Frame: c.OnFrame(); break;
                case HookKind.AfterFrame: c.OnAfterFrame(); break;
                case HookKind.PhysicsStep: c.OnPhysicsStep(); break;
                case HookKind.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ErrorReporter.Report(e, $"{c} in {kind}");
        }
    }

    internal void RunBegins()
    {
        for (int i = 0; i < beginQueue.Count; i++)
        {
            var c = beginQueue[i];
            if (c.IsDestroyed || c.Begun) { beginQueue.RemoveAt(i--); continue; }
            if (!c.EffectiveEnabled) continue;
            c.Begun = true;
            beginQueue.RemoveAt(i--);
            if ((c.Hooks & HookMask.Begin) != 0) Invoke(c, HookKind.Begin);
        }
    }

    internal void RunPhysicsStep() => RunList(physicsList, HookKind.PhysicsStep);
    internal void RunFrame() => RunList(frameList, HookKind.Frame);
    internal void RunAfterFrame() => RunList(afterFrameList, HookKind.AfterFrame);

    private void RunList(List<Component> list, HookKind kind)
    {
        // Components added during the pass wait for the next one (they have not begun yet).
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.EffectiveEnabled && c.Begun && !c.IsDestroyed) Invoke(c, kind);
        }
    }

    // ---- modules ----

    /// <summary>The scene's module of the type, created on first request by the engine host's factory.</summary>
    public T Module<T>() where T : SceneModule
    {
        if (modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
        var created = host.CreateModule<T>(this);
        modules[typeof(T)] = created;
        moduleList.Add(created);
        moduleList.Sort((a, b) => a.Order.CompareTo(b.Order));
        return created;
    }

    public bool TryGetModule<T>(out T module) where T : SceneModule
    {
        var ok = modules.TryGetValue(typeof(T), out var m);
        module = (T)m!;
        return ok;
    }

    internal IReadOnlyList<SceneModule> Modules => moduleList;

    // ---- destruction ----

    /// <summary>Schedules destruction of the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyScheduled) return;
        o.DestroyScheduled = true;
        pendingObjectDestroys.Add(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        pendingComponentDestroys.Add(c);
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.Transform.DetachForDestroy();
        DestroyTree(o);
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c);
        c.Owner.RemoveComponent(c);
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        ObjectsDestroyed++;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) TearDown(comps[i]);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].Owner);
    }

    private void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EffectiveEnabled)
        {
            c.EffectiveEnabled = false;
            Invoke(c, HookKind.Disabled);
        }
        Routines.StopAll(c);
        if (c.Created) Invoke(c, HookKind.Destroyed);
        c.IsDestroyed = true;
        anyDestroyedInLists = true;
    }

    /// <summary>End of frame: runs scheduled destruction and drops dead entries from the hook lists.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < pendingComponentDestroys.Count; i++) DestroyNow(pendingComponentDestroys[i]);
        pendingComponentDestroys.Clear();
        for (int i = 0; i < pendingObjectDestroys.Count; i++) DestroyNow(pendingObjectDestroys[i]);
        pendingObjectDestroys.Clear();
        if (anyDestroyedInLists)
        {
            anyDestroyedInLists = false;
            frameList.RemoveAll(static c => c.IsDestroyed);
            afterFrameList.RemoveAll(static c => c.IsDestroyed);
            physicsList.RemoveAll(static c => c.IsDestroyed);
            beginQueue.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>Destroys everything and releases the modules and the container.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        for (int i = RootList.Count - 1; i >= 0; i--) DestroyTree(RootList[i].Owner);
        RootList.Clear();
        foreach (var m in moduleList)
        {
            try { m.Dispose(); }
            catch (Exception e) { ErrorReporter.Report(e, $"disposing {m.GetType().Name} of scene \"{Name}\""); }
        }
        moduleList.Clear();
        modules.Clear();
        Container?.Dispose();
        Container = null;
        frameList.Clear(); afterFrameList.Clear(); physicsList.Clear(); beginQueue.Clear(); pendingCreates.Clear();
        IsLive = false;
        IsUnloaded = true;
    }

    internal void AddRoot(SceneObject o) => RootList.Add(o.Transform);
    internal void RemoveRoot(SceneObject o) => RootList.Remove(o.Transform);

    // ---- queries ----

    /// <summary>Every object of the scene in hierarchy order (depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Owner.IsDestroyed) continue;
            yield return t.Owner;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.ChildAt(i));
        }
    }

    /// <summary>Components of the type in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && IsLive && !o.ActiveInTree) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && IsLive && !o.ActiveInTree) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in AllObjects())
            if (o.Name == name) return o;
        return null;
    }

    public override string ToString() => $"Scene \"{Name}\"";
}
