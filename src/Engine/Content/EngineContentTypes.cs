/*
 * Registers the engine's built-in content types and supplies the JSON metadata for their field
 * types. TypeRegistry's static constructor calls Register, which fills three places: the name
 * table that TypeRegistry.Resolve searches, the asset types ContentJson knows, and the resolver
 * list that reads and writes field values. A new component needs its Register line, and a stored
 * field of a type not yet covered needs a JsonSerializable entry too, or it is refused when read.
 * The two CurveKey types carry explicit property names because the generated ones come from the
 * simple type name and would collide.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.UI;

namespace Wobblepath.Engine.Content;

/// <summary>The engine's own content types: components and settings by name, assets by reference, field types by metadata.</summary>
internal static class EngineContentTypes
{
    /// <summary>
    /// Runs inside TypeRegistry's static constructor, on the same thread. The calls back into that
    /// class work because its static field initializers have finished before the constructor body
    /// starts.
    /// </summary>
    public static void Register()
    {
        TypeRegistry.Register<ParticleEmitter>();
        TypeRegistry.Register<BallCollider>();
        TypeRegistry.Register<CuboidCollider>();
        TypeRegistry.Register<HullCollider>();
        TypeRegistry.Register<PhysicsBody>();
        TypeRegistry.Register<SpringLink>();
        TypeRegistry.Register<SurfaceMaterial>();
        TypeRegistry.Register<TriangleMeshCollider>();
        TypeRegistry.Register<MeshDrawer>();
        TypeRegistry.Register<MeshSource>();
        TypeRegistry.Register<ViewCamera>();
        TypeRegistry.Register<UiAnimator>();
        TypeRegistry.Register<UiButton>();
        TypeRegistry.Register<UiCanvas>();
        TypeRegistry.Register<UiGroup>();
        TypeRegistry.Register<UiImage>();
        TypeRegistry.Register<UiLabel>();
        TypeRegistry.Register<UiLayout>();
        TypeRegistry.Register<UiSlider>();
        TypeRegistry.Register<UiTextField>();
        TypeRegistry.Register<UiWorldAnchor>();

        // Called directly because TypeRegistry.Register would also enter the full name in the
        // table that Resolve searches, letting content ask for the type by name.
        ContentJson.AddAssetType<Material>();
        ContentJson.AddAssetType<Texture>();
        ContentJson.AddAssetType<Mesh>();
        ContentJson.AddAssetType<Sprite>();
        ContentJson.AddAssetType<SoundClip>();
        ContentJson.AddAssetType<TemplateAsset>();

        // Contexts added later are inserted after this one but ahead of a reflection fallback;
        // adding the same instance again does nothing.
        TypeRegistry.AddJson(EngineContentJson.Default);
    }
}

/// <summary>Metadata for the engine's stored field types (the shared converters in the content options still read vectors, colours and finite numbers).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(Vector2))]
[JsonSerializable(typeof(Vector3))]
[JsonSerializable(typeof(Vector4))]
[JsonSerializable(typeof(Quaternion))]
[JsonSerializable(typeof(Vector3[]))]
[JsonSerializable(typeof(Vector4[]))]
[JsonSerializable(typeof(Color))]
[JsonSerializable(typeof(FloatCurve))]
[JsonSerializable(typeof(Mathematics.CurveKey[]), TypeInfoPropertyName = "FloatCurveKeys")]
[JsonSerializable(typeof(Particles.CurveKey[]), TypeInfoPropertyName = "ParticleCurveKeys")]
[JsonSerializable(typeof(Mathematics.CurveKey), TypeInfoPropertyName = "FloatCurveKey")]
[JsonSerializable(typeof(Particles.CurveKey), TypeInfoPropertyName = "ParticleCurveKey")]
[JsonSerializable(typeof(ParticleSettings))]
[JsonSerializable(typeof(TextAlign))]
[JsonSerializable(typeof(TextFieldContent))]
[JsonSerializable(typeof(RectLayout))]
[JsonSerializable(typeof(FillAxis))]
[JsonSerializable(typeof(CanvasFit))]
[JsonSerializable(typeof(Key[]))]
[JsonSerializable(typeof(List<UiAnimState>))]
[JsonSerializable(typeof(PhysicsSettings))]
internal sealed partial class EngineContentJson : JsonSerializerContext;
