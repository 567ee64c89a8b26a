namespace Wobblepath.Engine.Scenes;

/// <summary>A named node of a scene: a transform, a layer, an active flag and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInTree;
    private int layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyScheduled { get; set; }

    /// <summary>Physics and culling layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is between 0 and 31");
            layer = value;
        }
    }

    /// <summary>The object's own active flag; it takes part only while its ancestors are active too.</summary>
    public bool Active
    {
        get => activeSelf;
        set
        {
            if (activeSelf == value) return;
            activeSelf = value;
            OnTreeActiveChanged();
        }
    }

    /// <summary>True when this object and all its ancestors are active (and the object lives in a started scene).</summary>
    public bool ActiveInTree => activeInTree;

    internal void OnTreeActiveChanged()
    {
        if (IsDestroyed) return;
        bool now = activeSelf && Scene.IsLive && (Transform.Parent?.Owner.activeInTree ?? true);
        if (now == activeInTree) return;
        activeInTree = now;
        // Deactivation runs leaves last: this object first, then its children, like activation.
        for (int i = 0; i < components.Count; i++) components[i].RefreshEffectiveEnabled();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.OnTreeActiveChanged();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T Attach<T>() where T : Component, new() => (T)Attach(new T());

    public Component Attach([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" was destroyed; nothing can be attached to it");
        c.Bind(this);
        components.Add(c);
        Scene.Register(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? Find<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? Find(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryFind<T>(out T found) where T : class
    {
        found = Find<T>()!;
        return found != null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInTree && Scene.IsLive) return null;
        var own = Find<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].Owner.FindInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInTree && Scene.IsLive) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of the type on this object or an ancestor, nearest first.</summary>
    public T? FindInParents<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.activeInTree && Scene.IsLive) continue;
            var c = t.Owner.Find<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Schedules destruction at the end of the current frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => $"SceneObject \"{Name}\"";

    /// <summary>Path of names from the root, for messages.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.Owner.Path + "/" + Name;
}
