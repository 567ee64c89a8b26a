using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Injection;

/// <summary>Marks a field the container fills, or the one injection method of a class.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method)]
public sealed class InjectedAttribute : Attribute;

/// <summary>A factory the container creates (and injects) and asks once for the bound instance.</summary>
public interface IInstanceFactory<out T>
{
    T Create();
}

/// <summary>A scene component that registers bindings when its scene starts, before anything else is injected.</summary>
public abstract class Installer : Component
{
    public abstract void InstallBindings(Container container);
}

/// <summary>How a bound type gets its instance.</summary>
public enum BindingKind : byte { Instance, Single, SceneComponent, SettingsAsset, Factory, TemplateInstance, NewComponent }

/// <summary>
/// One registered binding, as a read-only record: the bound type, how it is provided and what it is
/// provided from (the resource path, the factory type's name or the new object's name; null otherwise).
/// </summary>
public readonly record struct BindingInfo(Type Type, BindingKind Kind, string? Source);

/// <summary>Raised when the container cannot supply what an object asks for.</summary>
public sealed class InjectionException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The scene's injection container. Each bound type has one instance, obtained in one of six
/// ways: constructed by the container, found among the scene's components, loaded as a settings
/// asset, made by a factory, instantiated from a template, or added as a new component to a new
/// scene object. Objects are injected through fields and one method per class marked
/// <see cref="InjectedAttribute"/>, base class first.
/// </summary>
public sealed class Container : IDisposable
{
    private readonly Dictionary<Type, Binding> bindings = new();
    private readonly List<BindingInfo> registered = new();
    private readonly HashSet<object> injected = new(ReferenceEqualityComparer.Instance);
    private readonly List<Type> resolving = new();

    public Container(Scene scene, ContentLibrary content)
    {
        Scene = scene;
        Content = content;
        BindInstance(this);
    }

    public Scene Scene { get; }
    public ContentLibrary Content { get; }

    private sealed class Binding
    {
        public required BindingKind Kind;
        public string? Source;
        public required string How;
        public required Func<object, object> Make;
        public object? Instance;
        public bool PerRequest;
    }

    // ---- binding ----

    public void BindInstance<T>(T instance) where T : class =>
        Add(typeof(T), new Binding { Kind = BindingKind.Instance, How = "instance", Make = _ => instance, Instance = instance });

    /// <summary>One instance constructed (and injected) by the container on first request.</summary>
    public void BindSingle<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, new() => BindSingle<T, T>();

    public void BindSingle<TService, [DynamicallyAccessedMembers(TypeRegistry.Members)] TImpl>() where TService : class where TImpl : class, TService, new() =>
        Add(typeof(TService), new Binding { Kind = BindingKind.Single, How = "single", Make = _ => { var o = new TImpl(); Inject(o); return o; } });

    /// <summary>The component of the type found in the scene, inactive objects included.</summary>
    public void BindSceneComponent<T>() where T : class =>
        Add(typeof(T), new Binding
        {
            Kind = BindingKind.SceneComponent,
            How = "scene component",
            Make = asker => Scene.Find<T>(includeInactive: true)
                ?? throw new InjectionException($"No {typeof(T).FullName} component in scene \"{Scene.Name}\" (asked for by {Describe(asker)})"),
        });

    /// <summary>The settings asset at the path; every request goes through the content library, which returns the same asset.</summary>
    public void BindSettingsAsset<T>(string path) where T : SettingsAsset =>
        Add(typeof(T), new Binding { Kind = BindingKind.SettingsAsset, Source = path, How = $"settings asset \"{path}\"", Make = _ => Content.Load<T>(path), PerRequest = true });

    /// <summary>The result of one call of the factory's Create; the factory itself is constructed and injected.</summary>
    public void BindFactory<T, [DynamicallyAccessedMembers(TypeRegistry.Members)] TFactory>() where T : class where TFactory : class, IInstanceFactory<T>, new() =>
        Add(typeof(T), new Binding
        {
            Kind = BindingKind.Factory,
            Source = typeof(TFactory).Name,
            How = $"factory {typeof(TFactory).Name}",
            Make = _ => { var f = new TFactory(); Inject(f); return f.Create() ?? throw new InjectionException($"{typeof(TFactory).Name} made no {typeof(T).Name}"); },
        });

    /// <summary>Instantiates the template now; the bound instance is its component of the type.</summary>
    public void BindTemplateInstance<T>(string path) where T : class
    {
        if (!Content.Exists<TemplateAsset>(path))
            throw new ContentException($"{path}: the template that scene \"{Scene.Name}\" binds {typeof(T).Name} to is missing ({System.IO.Path.Combine(Content.Root, path)}.json not found)");
        var template = Content.Load<TemplateAsset>(path);
        var root = InstantiateTemplate(template, null);
        var found = root.FindInChildren<T>(includeInactive: true)
            ?? throw new ContentException($"{path}: the template has no {typeof(T).FullName} component, which scene \"{Scene.Name}\" binds to it");
        Add(typeof(T), new Binding { Kind = BindingKind.TemplateInstance, Source = path, How = $"template instance \"{path}\"", Make = _ => found, Instance = found });
    }

    /// <summary>Creates an empty object with the name now; the first request adds the component to it.</summary>
    public void BindNewComponent<T>(string objectName) where T : Component, new()
    {
        var holder = Scene.CreateObject(objectName);
        Add(typeof(T), new Binding
        {
            Kind = BindingKind.NewComponent,
            Source = objectName,
            How = $"new component on \"{objectName}\"",
            Make = _ =>
            {
                using (Scene.DeferCreation())
                {
                    var c = holder.Attach<T>();
                    Inject<Component>(c);
                    return c;
                }
            },
        });
    }

    private void Add(Type t, Binding b)
    {
        if (bindings.ContainsKey(t)) throw new InjectionException($"{t.FullName} is bound twice");
        bindings[t] = b;
        registered.Add(new BindingInfo(t, b.Kind, b.Source));
    }

    public bool IsBound(Type t) => bindings.ContainsKey(t);
    public bool IsBound<T>() => bindings.ContainsKey(typeof(T));

    /// <summary>Bound types in registration order.</summary>
    public IEnumerable<Type> BoundTypes => registered.Select(b => b.Type);

    /// <summary>Every binding in registration order, the container's own first.</summary>
    public IReadOnlyList<BindingInfo> Bindings => registered;

    // ---- resolving ----

    public T Resolve<T>(object? asker = null) where T : class => (T)Resolve(typeof(T), asker);

    public object Resolve(Type t, object? asker)
    {
        if (!bindings.TryGetValue(t, out var b))
            throw new InjectionException($"No binding for {t.FullName} (asked for by {Describe(asker)})");
        if (b.Instance != null) return b.Instance;
        if (resolving.Contains(t))
            throw new InjectionException($"Circular dependency: {string.Join(" -> ", resolving.Select(x => x.Name))} -> {t.Name}");
        resolving.Add(t);
        try
        {
            var o = b.Make(asker ?? this);
            if (!b.PerRequest) b.Instance = o;
            return o;
        }
        finally { resolving.Remove(t); }
    }

    /// <summary>
    /// Fills the object's injected fields and calls its injection methods. Each object is injected once.
    /// A component is injected as what it is; any other object as its own type, named by
    /// <typeparamref name="T"/>, so the members injection looks at are known to a trimmed build.
    /// </summary>
    public void Inject<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>(T target) where T : class
    {
        var plan = target is Component c ? PlanOf(c)
            : target.GetType() == typeof(T) ? InjectionPlan.Of(typeof(T))
            : throw new InjectionException($"{target.GetType().FullName} is injected as {typeof(T).FullName}; inject an object as its own type, so every injected member is found");
        if (!injected.Add(target)) return;
        foreach (var f in plan.Fields) f.SetValue(target, Resolve(f.FieldType, target));
        foreach (var m in plan.Methods)
        {
            var ps = m.GetParameters();
            var args = new object[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = Resolve(ps[i].ParameterType, target);
            try { m.Invoke(target, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static InjectionPlan PlanOf(Component c) => InjectionPlan.Of(c.GetType());

    /// <summary>Constructs an object with its default constructor and injects it.</summary>
    public T Create<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, new()
    {
        var o = new T();
        Inject(o);
        return o;
    }

    /// <summary>
    /// Injects every component of the scene, inactive ones included, in hierarchy order. A
    /// component that cannot be injected goes to <paramref name="failed"/> and the rest go on. Of
    /// content faults (a bad settings asset) only the first is passed on: every later component
    /// meeting one would only repeat it. A scene without an installer whose components ask for
    /// services cannot start at all.
    /// </summary>
    public void InjectScene(Action<Component, Exception> failed)
    {
        bool hasInstaller = Scene.Find<Installer>(includeInactive: true) != null;
        bool contentFaultPassedOn = false;
        foreach (var o in Scene.AllObjects().ToList())
            foreach (var c in o.Components.ToList())
            {
                if (c.IsDestroyed) continue;
                try { Inject(c); }
                catch (InjectionException e) when (!hasInstaller)
                {
                    // nothing in this scene can be wired: stop its start here
                    throw new ContentException($"Scenes/{Scene.Name}: the scene has no {nameof(Installer)} component, so nothing is bound ({e.Message})", e);
                }
                catch (Exception fault)
                {
                    if (fault is ContentException)
                    {
                        if (contentFaultPassedOn)
                        {
                            c.InjectionFailed = true;
                            continue;
                        }
                        contentFaultPassedOn = true;
                    }
                    failed(c, fault);
                }
            }
    }

    /// <summary>Instantiates a template and injects every component of the new tree before any of them is created.</summary>
    public SceneObject InstantiateTemplate(TemplateAsset template, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        using (Scene.DeferCreation())
        {
            var root = Templates.Build(Scene, template, parent, Content);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            foreach (var o in Descendants(root))
                foreach (var c in o.Components) Inject(c);
            return root;
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children.ToList())
            foreach (var d in Descendants(c.Owner)) yield return d;
    }

    private static string Describe(object? asker) => asker switch
    {
        null => "(nobody)",
        Container => "the container",
        Component c => c.ToString(),
        _ => asker.GetType().FullName ?? asker.GetType().Name,
    };

    public void Dispose()
    {
        bindings.Clear();
        registered.Clear();
        injected.Clear();
    }
}

/// <summary>Per type: injected fields and injection methods, base class first.</summary>
internal sealed class InjectionPlan
{
    private static readonly Dictionary<Type, InjectionPlan> cache = new();

    public readonly List<FieldInfo> Fields = new();
    public readonly List<MethodInfo> Methods = new();

    public static InjectionPlan Of([DynamicallyAccessedMembers(TypeRegistry.Members)] Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var p)) return p;
            p = new InjectionPlan();
            p.Collect(t);
            cache[t] = p;
            return p;
        }
    }

    /// <summary>Base class first; recursion rather than a loop keeps the members annotation on each base.</summary>
    private void Collect([DynamicallyAccessedMembers(TypeRegistry.Members)] Type c)
    {
        if (c == typeof(object)) return;
        if (c.BaseType is { } b) Collect(b);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var f in c.GetFields(flags))
            if (f.IsDefined(typeof(InjectedAttribute))) Fields.Add(f);
        MethodInfo? method = null;
        foreach (var m in c.GetMethods(flags))
        {
            if (!m.IsDefined(typeof(InjectedAttribute))) continue;
            if (method != null) throw new InjectionException($"{c.FullName} has two injection methods ({method.Name}, {m.Name}); a class has one");
            if (m.IsGenericMethodDefinition) throw new InjectionException($"{c.FullName}.{m.Name}: an injection method cannot be generic");
            method = m;
        }
        if (method != null) Methods.Add(method);
    }
}
