using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Content;

/// <summary>A generic settings type: the assembly scan skips its definition, so a closed form is known only when registered by name.</summary>
public class Boxed<T> : SettingsAsset { public T? Value; }

public class BoxHolder : SettingsAsset { public Boxed<int>? Box; }

public enum LateMode { Quiet, Loud }

public class LateSettings : SettingsAsset { public LateMode Mode; }

/// <summary>A context registered only by the test that needs it, after the reflection fallback is in place.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LateMode))]
internal partial class LateContentJson : JsonSerializerContext;

/// <summary>
/// Content names types, and only registered ones resolve; the native build keeps nothing else, so a
/// type or field type missing from the registration loads in these tests and fails only in the shipped program.
/// </summary>
public sealed class ContentTypeRegistryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wobble-content-types-").FullName;

    public ContentTypeRegistryTests() => ReflectionCaches.Forget();

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string relative, string text)
    {
        var f = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    private static readonly Type[] EngineTypes = typeof(ContentLibrary).Assembly.GetTypes();

    [Fact]
    public void EveryEngineContentTypeIsRegisteredAndEveryStoredFieldTypeHasMetadataWithoutReflection()
    {
        // components and settings by name
        var named = EngineTypes.Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || typeof(SettingsAsset).IsAssignableFrom(t))).ToList();
        Assert.Contains(typeof(Wobblepath.Engine.Physics.SurfaceMaterial), named);
        Assert.Empty(named.Where(t => !TypeRegistry.IsRegistered(t)).Select(t => t.FullName));
        // assets (settings too) are stored as {"asset": path}; components are references inside the tree, never assets
        var assets = EngineTypes.Where(t => t.IsClass && !t.IsAbstract && typeof(IContentAsset).IsAssignableFrom(t)).ToList();
        Assert.Equal(["Material", "Mesh", "SoundClip", "Sprite", "SurfaceMaterial", "TemplateAsset", "Texture"], assets.Select(t => t.Name).Order());
        Assert.Empty(assets.Where(t => !ContentJson.IsAssetType(t)).Select(t => t.FullName));
        Assert.Empty(named.Where(t => typeof(Component).IsAssignableFrom(t) && ContentJson.IsAssetType(t)).Select(t => t.FullName));

        var options = ContentJson.Create(null);
        var contexts = TypeRegistry.JsonResolvers().Where(r => r is not DefaultJsonTypeInfoResolver).ToList();
        var missing = new SortedSet<string>();
        foreach (var t in named)
            foreach (var f in typeof(SettingsAsset).IsAssignableFrom(t) ? FieldCodec.SettingsFields(t) : FieldCodec.ComponentFields(t))
            {
                var type = f.FieldType;
                // references inside the tree are resolved by id, not read as JSON
                if (FieldCodec.IsSceneRef(type) || (FieldCodec.IsRefList(type) && type.IsArray)) continue;
                if (ContentJson.IsAssetType(type) || contexts.Any(c => c.GetTypeInfo(type, options) != null)) continue;
                missing.Add($"{type} ({t.Name}.{f.Name})");
            }
        Assert.True(missing.Count == 0, "no JSON metadata: " + string.Join(", ", missing));
    }

    [Fact]
    public void OnlyTheVeryTypeRegisteredCountsAsRegistered()
    {
        Assert.True(TypeRegistry.IsRegistered(typeof(Probe)));
        Assert.True(TypeRegistry.IsRegistered(typeof(Wobblepath.Engine.Physics.PhysicsBody)));
        Assert.False(TypeRegistry.IsRegistered(typeof(string)));
        Assert.False(TypeRegistry.IsRegistered(typeof(Boxed<long>)));
        // a type parameter has no full name
        Assert.False(TypeRegistry.IsRegistered(typeof(Boxed<>).GetGenericArguments()[0]));
    }

    [Fact]
    public void ATypeRegisteredByNameResolvesAndItsReferencesAreAssets()
    {
        TypeRegistry.Register<Boxed<int>>();
        var library = new ContentLibrary(root);
        string boxed = TypeRegistry.NameOf(typeof(Boxed<int>));
        Write("Settings/Box.json", $$$"""{"kind": "settings", "type": {{{JsonSerializer.Serialize(boxed)}}}, "data": {"Value": 5}}""");
        Write("Settings/Holder.json", """{"kind": "settings", "type": "Engine.Tests.Content.BoxHolder", "data": {"Box": {"asset": "Settings/Box"}}}""");
        var box = library.Load<Boxed<int>>("Settings/Box");
        Assert.Equal(5, box.Value);
        Assert.Same(box, library.Load<BoxHolder>("Settings/Holder").Box);

        library.SaveSettings(new BoxHolder { Box = box }, "Settings/Saved");
        Assert.Contains("\"Box\": {\n      \"asset\": \"Settings/Box\"", File.ReadAllText(Path.Combine(root, "Settings/Saved.json")));

        // neither another closed form nor the open definition is known
        foreach (var name in new[] { TypeRegistry.NameOf(typeof(Boxed<long>)), "Engine.Tests.Content.Boxed`1" })
        {
            Write("Settings/Other.json", $$"""{"kind": "settings", "type": {{JsonSerializer.Serialize(name)}}}""");
            library.ClearCache();
            Assert.Equal($"Settings/Other: unknown type \"{name}\"", Assert.Throws<ContentException>(() => library.Load<SettingsAsset>("Settings/Other")).Message);
        }
    }

    [Fact]
    public void AContextAddedLaterComesBeforeTheReflectionFallback()
    {
        TypeRegistry.AddJson(LateContentJson.Default);
        TypeRegistry.AddJson(LateContentJson.Default);
        var resolvers = TypeRegistry.JsonResolvers();
        Assert.IsType<DefaultJsonTypeInfoResolver>(resolvers[^1]);
        Assert.Single(resolvers, r => r == (object)LateContentJson.Default);
        Assert.Single(resolvers, r => r is DefaultJsonTypeInfoResolver);

        // so its enums are read by name, as the native build reads them
        Write("Settings/Late.json", """{"kind": "settings", "type": "Engine.Tests.Content.LateSettings", "data": {"Mode": "Loud"}}""");
        Assert.Equal(LateMode.Loud, new ContentLibrary(root).Load<LateSettings>("Settings/Late").Mode);
    }

    [Fact]
    public void ATypeWithoutMetadataIsRefusedNamingTheType()
    {
        var options = new JsonSerializerOptions { TypeInfoResolver = JsonTypeInfoResolver.Combine() };
        var e = Assert.Throws<NotSupportedException>(() => options.TypeInfo(typeof(LateSettings)));
        Assert.Equal("Engine.Tests.Content.LateSettings has no JSON metadata: add it to its assembly's content JSON context", e.Message);
    }
}
