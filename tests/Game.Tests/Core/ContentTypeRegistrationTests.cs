using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Core;

/// <summary>
/// The native build knows only the types registered by name and the field types of the JSON
/// contexts: a new component, settings asset or field type left out of them would load here (the
/// tests also read by reflection) and fail only in the shipped program.
/// </summary>
public sealed class ContentTypeRegistrationTests
{
    private static readonly Assembly[] Shipped = [typeof(Component).Assembly, typeof(Dependencies.Core.Content.GameContentTypes).Assembly];

    static ContentTypeRegistrationTests() => Dependencies.Core.Content.GameContentTypes.Register();

    private static IEnumerable<Type> ContentTypes() =>
        Shipped.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || typeof(SettingsAsset).IsAssignableFrom(t)));

    [Fact]
    public void EveryComponentAndSettingsTypeIsRegisteredByName()
    {
        var missing = ContentTypes().Where(t => !TypeRegistry.IsRegistered(t)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "not registered: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryStoredFieldTypeHasMetadataWithoutReflection()
    {
        var options = ContentJson.Create(null);
        var contexts = TypeRegistry.JsonResolvers().Where(r => r is not DefaultJsonTypeInfoResolver).ToList();
        var missing = new SortedSet<string>();
        foreach (var t in ContentTypes())
        {
            var fields = typeof(SettingsAsset).IsAssignableFrom(t) ? FieldCodec.SettingsFields(t) : FieldCodec.ComponentFields(t);
            foreach (var f in fields)
            {
                var type = f.FieldType;
                // references inside the tree are resolved by id, not read as JSON
                if (FieldCodec.IsSceneRef(type) || (FieldCodec.IsRefList(type) && type.IsArray)) continue;
                if (ContentJson.IsAssetType(type) || contexts.Any(c => c.GetTypeInfo(type, options) != null)) continue;
                missing.Add($"{type} ({t.Name}.{f.Name})");
            }
        }
        Assert.True(missing.Count == 0, "no JSON metadata: " + string.Join(", ", missing));
    }
}
