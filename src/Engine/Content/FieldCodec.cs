using System.Collections;
using System.Diagnostics.CodeAnalysis;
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
    public static FieldInfo[] ComponentFields([DynamicallyAccessedMembers(TypeRegistry.Members)] Type t) => Cached(componentFields, t, static f => f.IsDefined(typeof(AuthoredAttribute), true));

    /// <summary>The field of <paramref name="fields"/> stored as <paramref name="name"/>, or null (no delegate made per lookup).</summary>
    public static FieldInfo? Named(FieldInfo[] fields, string name)
    {
        foreach (var f in fields)
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Public instance fields plus authored ones, base class first.</summary>
    public static FieldInfo[] SettingsFields([DynamicallyAccessedMembers(TypeRegistry.Members)] Type t) =>
        Cached(settingsFields, t, static f => (f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute))) || f.IsDefined(typeof(AuthoredAttribute), true));

    private static FieldInfo[] Cached(Dictionary<Type, FieldInfo[]> cache, [DynamicallyAccessedMembers(TypeRegistry.Members)] Type t, Func<FieldInfo, bool> pick)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            var names = new HashSet<string>();
            Collect(t, pick, list, names);
            fs = list.ToArray();
            cache[t] = fs;
            return fs;
        }
    }

    /// <summary>Base class first; recursion rather than a loop keeps the members annotation on each base.</summary>
    private static void Collect([DynamicallyAccessedMembers(TypeRegistry.Members)] Type c, Func<FieldInfo, bool> pick, List<FieldInfo> list, HashSet<string> names)
    {
        if (c == typeof(object)) return;
        if (c.BaseType is { } b) Collect(b, pick, list, names);
        foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (!f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && pick(f))
            {
                if (!names.Add(f.Name)) throw new ContentException($"{c.FullName} stores two fields named \"{f.Name}\"");
                list.Add(f);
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
    public static object MakeList(Type listType, List<object?> items, JsonSerializerOptions options)
    {
        if (listType.IsArray)
        {
            // the field's own array type: the native build has it, unlike an array made from the element type
            var a = Array.CreateInstanceFromArrayType(listType, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        // a List<T> is made by its JSON metadata, which has the constructor in the native build too
        var l = (IList)(options.TypeInfo(listType).CreateObject?.Invoke() ?? throw new NotSupportedException($"{listType} cannot be created"));
        foreach (var i in items) l.Add(i);
        return l;
    }

    /// <summary>Converts a resolved reference target to what a field of the given type holds.</summary>
    public static object? Coerce(object? target, Type fieldType, FieldPlace where)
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

    public static object? ReadJson(JsonElement json, Type type, JsonSerializerOptions options, FieldPlace where)
    {
        try { return json.Deserialize(options.TypeInfo(type)); }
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

/// <summary>
/// Where a stored field is read from, for messages: put into words only when one is written, as a
/// scene's load reads thousands of fields and an object's path is built by walking its parents.
/// </summary>
public readonly struct FieldPlace(string source, string field, Component? component = null)
{
    public override string ToString() => component is null
        ? $"{source}: field \"{field}\""
        : $"{source}: field \"{field}\" of {component.GetType().Name} on \"{component.Owner.Path}\"";
}
