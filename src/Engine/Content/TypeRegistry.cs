using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Resolves the type names written in content. Only registered types are known, and only those
/// deriving from the expected base are accepted, so a content file cannot make the engine
/// construct arbitrary classes. Registration names each type in code, so a trimmed or natively
/// compiled program keeps what content can ask for: the annotation on <see cref="Register{T}"/>
/// keeps the type's constructor and every field and method the reader, the hooks and the
/// container look at, base classes included.
/// </summary>
public static class TypeRegistry
{
    /// <summary>What reflection over content types needs: constructor, fields and methods, of base classes too.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.All;

    private sealed class Entry([DynamicallyAccessedMembers(Members)] Type type)
    {
        [DynamicallyAccessedMembers(Members)] public readonly Type Type = type;
    }

    private static readonly Dictionary<string, Entry> byName = new();
    private static readonly List<IJsonTypeInfoResolver> resolvers = new();
    private static readonly HashSet<object> registered = new();

    static TypeRegistry() => EngineContentTypes.Register();

    /// <summary>Makes <typeparamref name="T"/> known by its full name (a component, a settings asset).</summary>
    public static void Register<[DynamicallyAccessedMembers(Members)] T>()
    {
        lock (byName) Add(typeof(T));
        if (typeof(IContentAsset).IsAssignableFrom(typeof(T)) && typeof(T).IsClass)
            ContentJson.AddAssetType<T>();
    }

    /// <summary>
    /// Adds the source-generated JSON metadata for field types of registered types (an assembly's
    /// <c>JsonSerializerContext</c>). Content fields are read only through these, in the JIT and
    /// the native build alike; a field type that none of them knows is refused when it is read.
    /// </summary>
    public static void AddJson(IJsonTypeInfoResolver resolver)
    {
        lock (byName)
        {
            if (!registered.Add(resolver)) return;
            // before the reflection fallback of tests, if there is one
            int fallback = resolvers.FindIndex(r => r is DefaultJsonTypeInfoResolver);
            resolvers.Insert(fallback < 0 ? resolvers.Count : fallback, resolver);
        }
    }

    internal static IJsonTypeInfoResolver[] JsonResolvers()
    {
        lock (byName) return resolvers.ToArray();
    }

    /// <summary>
    /// Registers every type of an assembly by reflection, and reads field types that no context
    /// knows by reflection too: for tests that bring their own content types. The program
    /// registers its types one by one instead, and its content never falls back to reflection.
    /// </summary>
    [RequiresUnreferencedCode("Registers whatever types the assembly has; a trimmed program keeps only the types registered by name.")]
    [RequiresDynamicCode("Makes asset reference converters and JSON metadata at run time.")]
    public static void AddAssembly(Assembly assembly)
    {
        lock (byName)
        {
            if (!registered.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.FullName == null || t.IsGenericTypeDefinition) continue;
                AddUnchecked(t);
                if (t.IsClass && typeof(IContentAsset).IsAssignableFrom(t)) ContentJson.AddAssetTypeByReflection(t);
            }
            if (registered.Add(typeof(DefaultJsonTypeInfoResolver))) resolvers.Add(new DefaultJsonTypeInfoResolver());
            else
            {
                // the reflection fallback stays last, after contexts registered since
                var fallback = resolvers.Find(r => r is DefaultJsonTypeInfoResolver)!;
                resolvers.Remove(fallback);
                resolvers.Add(fallback);
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only AddAssembly calls this, which itself requires unreferenced code.")]
    private static void AddUnchecked(Type t) => Add(t);

    private static void Add([DynamicallyAccessedMembers(Members)] Type t)
    {
        if (t.FullName != null) byName.TryAdd(t.FullName, new Entry(t));
    }

    /// <summary>Whether this very type is registered under its full name.</summary>
    public static bool IsRegistered(Type t)
    {
        lock (byName) return t.FullName != null && byName.TryGetValue(t.FullName, out var e) && e.Type == t;
    }

    [return: DynamicallyAccessedMembers(Members)]
    public static Type Resolve(string name, Type mustDeriveFrom)
    {
        Entry? e;
        lock (byName) byName.TryGetValue(name, out e);
        if (e == null) throw new ContentException($"unknown type \"{name}\"");
        var t = e.Type;
        if (!mustDeriveFrom.IsAssignableFrom(t) || t.IsAbstract)
            throw new ContentException($"type \"{name}\" is not a concrete {mustDeriveFrom.Name}");
        return t;
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
