using System.Reflection;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Resolves the type names written in content. Only types deriving from the expected base are
/// accepted, so a content file cannot make the engine construct arbitrary classes.
/// </summary>
public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> byName = new();
    private static readonly HashSet<Assembly> scanned = new();

    public static void AddAssembly(Assembly assembly)
    {
        lock (byName)
        {
            if (!scanned.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && t.FullName != null && !t.IsGenericTypeDefinition) byName.TryAdd(t.FullName, t);
        }
    }

    public static Type Resolve(string name, Type mustDeriveFrom)
    {
        Type? t;
        lock (byName)
        {
            if (!byName.TryGetValue(name, out t))
            {
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if (!a.IsDynamic && !scanned.Contains(a)) AddAssembly(a);
                byName.TryGetValue(name, out t);
            }
        }
        if (t == null) throw new ContentException($"unknown type \"{name}\"");
        if (!mustDeriveFrom.IsAssignableFrom(t) || t.IsAbstract)
            throw new ContentException($"type \"{name}\" is not a concrete {mustDeriveFrom.Name}");
        return t;
    }

    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
