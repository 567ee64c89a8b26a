using System.Collections;
using System.Reflection;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>
/// An authored reference to an object or component that the code declares non-nullable is one the
/// component cannot work without: content that leaves it out, or sets it to null, is refused at
/// load with the field's name rather than failing later on a null. Nullable ones are optional.
/// </summary>
internal static class RequiredReferences
{
    private static readonly Dictionary<Type, (FieldInfo Field, bool List)[]> required = new();

    public static void Check(Component comp, ContentCheck check)
    {
        foreach (var (f, list) in For(comp.GetType()))
        {
            var value = f.GetValue(comp);
            check.Present(f.Name, value);
            if (!list || value is not IList items) continue;
            for (int i = 0; i < items.Count; i++)
                check.That(items[i] is not null, $"{f.Name}[{i}]", "is missing; it must name an object of the tree");
        }
    }

    private static (FieldInfo, bool)[] For([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(TypeRegistry.Members)] Type t)
    {
        lock (required)
        {
            if (required.TryGetValue(t, out var known)) return known;
            var context = new NullabilityInfoContext();
            var found = new List<(FieldInfo, bool)>();
            foreach (var f in FieldCodec.ComponentFields(t))
            {
                bool single = FieldCodec.IsSceneRef(f.FieldType);
                bool list = FieldCodec.IsRefList(f.FieldType);
                if (!single && !list) continue;
                var info = context.Create(f);
                if (info.ReadState != NullabilityState.NotNull) continue;
                // a list that must exist; its entries are required when they are declared non-nullable too
                bool entries = list && (info.ElementType?.ReadState == NullabilityState.NotNull
                    || info.GenericTypeArguments.FirstOrDefault()?.ReadState == NullabilityState.NotNull);
                found.Add((f, entries));
            }
            return required[t] = found.ToArray();
        }
    }
}
