/*
 * Builds the JsonSerializerOptions that content values are read and written with, and holds the
 * converters behind them. Create installs a resolver that looks in the asset-type table first and
 * then asks the registry's contexts; TypeInfo is the lookup that words a miss clearly. The float,
 * colour, vector and rotation converters read numbers through ReadFinite, so a bad number fails as
 * a JsonException. Asset references are written as a path and read back through the library given
 * to Create. The asset-type table is static, shared by all options, and used only under its own
 * lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Serializer settings shared by every content file: vectors as arrays, fields included, assets by
/// path. Values are read and written only through source-generated metadata (the contexts given
/// to <see cref="TypeRegistry.AddJson"/>) and the asset references of registered asset types, never
/// by reflection, so the JIT and the native build read content the same way.
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// Holds factories instead of finished metadata, because a JsonTypeInfo belongs to one options
    /// instance and the converter inside it to one library.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonSerializerOptions, ContentLibrary?, JsonTypeInfo>> assetTypes = new();

    /// <summary>The metadata of <paramref name="type"/> in content options, or a clear refusal naming the type.</summary>
    public static JsonTypeInfo TypeInfo(this JsonSerializerOptions options, Type type)
    {
        // GetTypeInfo throws NotSupportedException when the resolver returns null; the catch
        // rewords that and keeps the first error as the inner one.
        try { return options.GetTypeInfo(type); }
        catch (NotSupportedException e)
        {
            throw new NotSupportedException($"{type} has no JSON metadata: add it to its assembly's content JSON context", e);
        }
    }

    /// <summary>
    /// With a null library plain values still work and references can be written, but reading an
    /// asset reference throws.
    /// </summary>
    public static JsonSerializerOptions Create(ContentLibrary? library)
    {
        // The relaxed encoder leaves accented letters and characters such as < and & readable in
        // the files, so its output must not be pasted into HTML unescaped.
        var o = new JsonSerializerOptions
        {
            TypeInfoResolver = new ContentResolver(library),
            IncludeFields = true,
            WriteIndented = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.Converters.Add(new FiniteSingleConverter());
        o.Converters.Add(new FiniteDoubleConverter());
        // Converters listed in the options outrank the JsonConverter attribute on a type, so
        // content uses this one and not the converter Color declares for itself.
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        return o;
    }

    /// <summary>
    /// Matches the exact type only; a subclass of a registered asset type needs its own entry.
    /// </summary>
    internal static bool IsAssetType(Type t)
    {
        lock (assetTypes) return assetTypes.ContainsKey(t);
    }

    /// <summary>Called by the type registry: fields of this asset type are stored as {"asset": "path"}.</summary>
    internal static void AddAssetType<T>()
    {
        // TryAdd makes a repeated registration harmless: the first factory stays.
        lock (assetTypes)
            assetTypes.TryAdd(typeof(T), static (options, library) => JsonMetadataServices.CreateValueInfo<T>(options, new AssetReferenceConverter<T>(library)));
    }

    [RequiresDynamicCode("Makes the converter type at run time.")]
    [RequiresUnreferencedCode("Finds the metadata factory by reflection.")]
    internal static void AddAssetTypeByReflection(Type t)
    {
        // The closed converter type is made once here, while the factory below makes a new
        // converter for each options and library pair.
        var converterType = typeof(AssetReferenceConverter<>).MakeGenericType(t);
        lock (assetTypes)
            assetTypes.TryAdd(t, (options, library) =>
            {
                var converter = Activator.CreateInstance(converterType, library)!;
                // CreateValueInfo is generic and static, hence MakeGenericMethod and the null
                // target. It does by reflection what AddAssetType does with a type known at
                // compile time.
                return (JsonTypeInfo)typeof(JsonMetadataServices).GetMethod(nameof(JsonMetadataServices.CreateValueInfo))!
                    .MakeGenericMethod(t).Invoke(null, [options, converter])!;
            });
    }

    /// <summary>Asset references first, then the registered contexts, asked afresh so a context registered later still counts.</summary>
    private sealed class ContentResolver(ContentLibrary? library) : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            // first: the registry's start-up adds the engine's asset types
            var contexts = TypeRegistry.JsonResolvers();
            Func<JsonSerializerOptions, ContentLibrary?, JsonTypeInfo>? asset;
            // The factory is only fetched under the lock and runs after it. Since this table is
            // asked before the contexts, an asset type that a context also lists is still stored
            // as a reference and not written out in full.
            lock (assetTypes) assetTypes.TryGetValue(type, out asset);
            if (asset != null) return asset(options, library);
            foreach (var r in contexts)
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return null;
        }
    }

    /// <summary>
    /// WriteNumberValue throws ArgumentException for NaN and the infinities, so a value ReadFinite
    /// would refuse cannot be written either.
    /// </summary>
    internal static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as a converter
    /// must. The length of the span sets the exact count; after a failure the span may be partly
    /// filled.
    /// </summary>
    internal static void ReadFloats(ref Utf8JsonReader r, scoped Span<float> into, string what)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"A {what} is an array of {into.Length} numbers");
        int i = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // Tested before storing, so a surplus number gives this message instead of an index
            // error.
            if (i >= into.Length) throw new JsonException($"A {what} has {into.Length} numbers");
            into[i] = ReadFinite(ref r, what, i + 1);
            i++;
        }
        // Only too few numbers get this far: [1, 2] read into three floats reports "found 2".
        if (i != into.Length) throw new JsonException($"A {what} has {into.Length} numbers, found {i}");
    }

    /// <summary>
    /// A number token as a finite float: overflow (1e39), NaN and Infinity are refused. A refusal
    /// of one inside a <paramref name="what"/> names it "number <paramref name="number"/> of a
    /// <paramref name="what"/>", put together only then, as meshes read hundreds of thousands of numbers.
    /// </summary>
    internal static float ReadFinite(ref Utf8JsonReader r, string? what = null, int number = 0)
    {
        // JSON has no literal for NaN or Infinity, so they could only come as strings, which are
        // refused here.
        if (r.TokenType != JsonTokenType.Number)
            throw new JsonException($"{Prefix(what, number)}expected a finite number, found {Token(ref r)}");
        // Parsed as a double so that the size can be compared before narrowing: 1e39 is a finite
        // double but would turn into infinity as a float. Tiny values such as 1e-50 pass and
        // become 0.
        if (!r.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw new JsonException($"{Prefix(what, number)}{Raw(ref r)} is not a finite 32-bit number");
        return (float)d;
    }

    private static string Prefix(string? what, int number) => what is null ? "" : $"Number {number} of a {what}: ";

    /// <summary>
    /// Quotes the token as it stands in the input. A token split across buffer segments is in
    /// ValueSequence, otherwise in ValueSpan.
    /// </summary>
    private static string Raw(ref Utf8JsonReader r) =>
        System.Text.Encoding.UTF8.GetString(r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan);

    private static string Token(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.String => $"the string \"{r.GetString()}\"",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.Null => "null",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        _ => r.TokenType.ToString(),
    };

    private sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => ReadFinite(ref r);
        public override void Write(Utf8JsonWriter w, float v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    /// <summary>
    /// Has its own check because ReadFinite limits values to the float range: 1e39 is accepted
    /// here, 1e400 is not.
    /// </summary>
    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType != JsonTokenType.Number) throw new JsonException($"expected a finite number, found {Token(ref r)}");
            if (!r.TryGetDouble(out var d) || !double.IsFinite(d)) throw new JsonException($"{Raw(ref r)} is not a finite number");
            return d;
        }
        public override void Write(Utf8JsonWriter w, double v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    /// <summary>[r, g, b] or [r, g, b, a] of finite numbers, or "#RRGGBB[AA]".</summary>
    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String)
            {
                // FromHex reports bad text as FormatException; wrapping it gives the same
                // exception type as the other refusals here.
                try { return Color.FromHex(r.GetString()!); }
                catch (FormatException e) { throw new JsonException(e.Message, e); }
            }
            if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"A colour is [r, g, b, a] or \"#RRGGBB\", found {Token(ref r)}");
            // ReadFloats demands an exact count, so the optional alpha needs this loop of its own.
            // Alpha is preset to 1: [1, 0, 0] reads as opaque red.
            Span<float> c = stackalloc float[4] { 0, 0, 0, 1 };
            int i = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (i >= 4) throw new JsonException("A colour has at most four numbers");
                c[i] = ReadFinite(ref r, "colour", i + 1);
                i++;
            }
            if (i < 3) throw new JsonException("A colour has at least three numbers");
            return new Color(c[0], c[1], c[2], c[3]);
        }

        public override void Write(Utf8JsonWriter w, Color v, JsonSerializerOptions o) => WriteFloats(w, [v.R, v.G, v.B, v.A]);
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        { Span<float> f = stackalloc float[2]; ReadFloats(ref r, f, "2D vector"); return new(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y]);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        { Span<float> f = stackalloc float[3]; ReadFloats(ref r, f, "vector"); return new(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z]);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        { Span<float> f = stackalloc float[4]; ReadFloats(ref r, f, "4D vector"); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z, v.W]);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            Span<float> f = stackalloc float[4];
            ReadFloats(ref r, f, "rotation (x, y, z, w)");
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // The limit on the squared length means a length of about 0.000001. Anything longer is
            // returned as stored, not normalised: [0, 0, 0, 2] keeps its length of 2.
            if (!(q.LengthSquared() > 1e-12f)) throw new JsonException("A rotation (x, y, z, w) of length 0 is no rotation; the identity is [0, 0, 0, 1]");
            return q;
        }
        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o) => WriteFloats(w, [v.X, v.Y, v.Z, v.W]);
    }

    /// <summary>Assets inside other content are stored as {"asset": "path"} and loaded through the library.</summary>
    private sealed class AssetReferenceConverter<T>(ContentLibrary? library) : JsonConverter<T>
    {
        /// <summary>
        /// Leaves null to the serializer: a JSON null becomes a null reference without calling
        /// Read, and Write is not handed a null value.
        /// </summary>
        public override bool HandleNull => false;

        public override T? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            // ParseValue consumes the whole value, whatever its shape, and leaves the reader on
            // its last token.
            using var doc = JsonDocument.ParseValue(ref r);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Other properties beside "asset" are ignored.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("asset", out var p) || p.ValueKind != JsonValueKind.String)
                throw new JsonException($"A {typeof(T).Name} is referenced as {{\"asset\": \"path\"}}");
            if (library == null) throw new JsonException("Asset references need a content library");
            // Loads during the read of the outer content, so a missing asset fails that read too.
            // References to one path share the library's cached instance.
            return (T)(object)library.Load(typeof(T), p.GetString()!);
        }

        public override void Write(Utf8JsonWriter w, T value, JsonSerializerOptions o)
        {
            // Only the path is stored, so changes to the asset itself need a save of their own.
            // The library sets the path on load or save; an asset made in code has none until
            // then.
            var path = ((IContentAsset)value!).ContentPath ?? throw new JsonException($"{typeof(T).Name} has no content path; save it before saving what refers to it");
            w.WriteStartObject();
            w.WriteString("asset", path);
            w.WriteEndObject();
        }
    }
}
