using System.Collections;
using System.Reflection;
using System.Text.Json;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>Finds the stored fields of a type and converts their values to and from content.</summary>
internal static class FieldCodec
{
    private static readonly Dictionary<Type, FieldInfo[]> componentFields = new();
    private static readonly Dictionary<Type, FieldInfo[]> settingsFields = new();

    /// <summary>Fields marked authored, base class first.</summary>
    public static FieldInfo[] ComponentFields(Type t) => Cached(componentFields, t, static f => f.IsDefined(typeof(AuthoredAttribute), true));

    /// <summary>Public instance fields plus authored ones, base class first.</summary>
    public static FieldInfo[] SettingsFields(Type t) =>
        Cached(settingsFields, t, static f => (f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute))) || f.IsDefined(typeof(AuthoredAttribute), true));

    private static FieldInfo[] Cached(Dictionary<Type, FieldInfo[]> cache, Type t, Func<FieldInfo, bool> pick)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var fs)) return fs;
            var chain = new List<Type>();
            for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
            var list = new List<FieldInfo>();
            var names = new HashSet<string>();
            foreach (var c in chain)
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && pick(f))
                    {
                        if (!names.Add(f.Name)) throw new ContentException($"{t.FullName} stores two fields named \"{f.Name}\"");
                        list.Add(f);
                    }
            fs = list.ToArray();
            cache[t] = fs;
            return fs;
        }
    }

    public static bool IsSceneRef(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t) && !typeof(IContentAsset).IsAssignableFrom(t));

    public static Type? ListElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public static bool IsRefList(Type t) => ListElement(t) is { } e && IsSceneRef(e);

    /// <summary>Builds an array or list of the field's type from resolved items.</summary>
    public static object MakeList(Type listType, List<object?> items)
    {
        var e = ListElement(listType)!;
        if (listType.IsArray)
        {
            var a = Array.CreateInstance(e, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        var l = (IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) l.Add(i);
        return l;
    }

    /// <summary>Converts a resolved reference target to what a field of the given type holds.</summary>
    public static object? Coerce(object? target, Type fieldType, string where)
    {
        if (target == null) return null;
        if (fieldType.IsInstanceOfType(target)) return target;
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.Owner,
            Transform t => t.Owner,
            _ => null,
        };
        if (obj != null)
        {
            if (fieldType == typeof(SceneObject)) return obj;
            if (fieldType == typeof(Transform)) return obj.Transform;
            var found = obj.Find(fieldType);
            if (found != null) return found;
        }
        throw new ContentException($"{where}: the referenced {target} is not a {fieldType.Name}");
    }

    public static object? ReadJson(JsonElement json, Type type, JsonSerializerOptions options, string where)
    {
        try { return json.Deserialize(type, options); }
        catch (ContentException e)
        {
            // a referenced asset that is missing or bad: say who refers to it
            throw new ContentException($"{where}: {e.Message}", e);
        }
        catch (Exception e) when (ContentLibrary.IsDataFault(e))
        {
            throw new ContentException($"{where}: {e.Message}", e);
        }
    }
}
