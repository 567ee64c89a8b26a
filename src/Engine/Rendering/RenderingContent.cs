/*
 * Turns rendering assets on disk into engine objects and back. Register hands the content library
 * the loaders, and a writer for materials, so the rest runs when the library loads or saves an
 * asset. A material is read from JSON into a Material whose properties are keyed by ShaderIds ids,
 * and loading it also loads the textures it names through the same library. A texture only has its
 * picture data checked and measured here; its pixels stay in the file. CheckFile is a separate
 * pass that inspects raw files without building assets.
 */
using System.Numerics;
using System.Text.Json;
using Wobblepath.Engine.Content;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Content kinds of the rendering layer: meshes (".mesh.json"), materials (".material.json") and
/// textures (".png", checked at load down to their rows, and decoded by the renderer).
/// </summary>
public static class RenderingContent
{
    public const string MaterialExtension = ".material.json";
    public const string TextureExtension = ".png";

    /// <summary>
    /// Kinds must be registered before content using them is loaded: ReadMaterial asks the library
    /// for Texture, which is resolved by the texture kind set up here.
    /// </summary>
    public static void Register(ContentLibrary library)
    {
        MeshFile.Register(library);
        // Materials are the kind given a writer here, so they can be saved; textures below get a
        // reader alone.
        library.RegisterKind<Material>("material", MaterialExtension, (l, path, s) => ReadMaterial(l, s, path), (_, m, s) => WriteMaterial(m, s));
        library.RegisterKind<Texture>("texture", TextureExtension, (l, path, s) =>
        {
            // checked at load (headless too), so a damaged picture is one message, not a failing upload every frame
            int width, height;
            // A MemoryStream that exposes its buffer is checked in place, without a copy. The span
            // starts at Position because the returned segment covers the stream from its
            // beginning, including bytes already read.
            if (s is MemoryStream held && held.TryGetBuffer(out var whole)) (width, height) = PngCheck.Read(whole.AsSpan((int)held.Position));
            else
            {
                // Other streams, and memory streams that hide their buffer, are copied first
                // because PngCheck needs one contiguous span.
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                (width, height) = PngCheck.Read(copy.ToArray());
            }
            // FromFile keeps just the path and starts at 0x0, so the size found by the check is
            // filled in afterwards. The path arrives without its extension: "Textures/x" becomes
            // Textures/x.png under the library root.
            var texture = Texture.FromFile(Path.Combine(l.Root, path + TextureExtension), Path.GetFileName(path));
            texture.Width = width;
            texture.Height = height;
            return texture;
        });
        UI.Sprite.Register(library);
        library.RegisterSceneSection(RenderSet.LookSection, look => RenderSet.ReadLook(look, library, new SceneLook()));
    }

    /// <summary>
    /// Looks at one content file as a whole, without loading it: it must be a regular file under
    /// <see cref="ContentLibrary.MaxFileBytes"/>, a JSON file must parse and a picture pass
    /// <see cref="PngCheck"/>. For files nothing loads until late (the shaders, pictures), so a damaged
    /// one is a message at start; what a file means is checked when it loads. JSON is read token by
    /// token with nothing kept, into <paramref name="buffer"/>, reused from file to file.
    /// </summary>
    public static void CheckFile(string file, ref byte[] buffer)
    {
        // The buffer can be longer than the file since it is reused, so only the first length
        // bytes count; the rest may be left over from an earlier file.
        int length = ContentLibrary.ReadChecked(file, ref buffer);
        var bytes = new ReadOnlySpan<byte>(buffer, 0, length);
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            // Utf8JsonReader rejects a byte order mark as an invalid token, so its three bytes are
            // skipped by hand.
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            try
            {
                // Same leniency as ReadMaterial, so comments and trailing commas that load there
                // also pass here.
                var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                // Malformed input surfaces as a JsonException from Read, so reaching the end is
                // the whole test. An empty file throws too.
                while (reader.Read()) { }
            }
            catch (JsonException e)
            {
                throw new ContentException($"{file}: not valid JSON: {e.Message}", e);
            }
        }
        else if (file.EndsWith(TextureExtension, StringComparison.OrdinalIgnoreCase))
        {
            try { PngCheck.Read(bytes); }
            catch (InvalidDataException e) { throw new ContentException($"{file}: cannot read texture: {e.Message}", e); }
        }
    }

    /// <summary>
    /// {"kind": "material", "shader": "Track", "blend": "Opaque", "cull": "Back", "queue": 2000, "depthWrite": true,
    ///  "keywords": [..], "properties": {"_Color": [r, g, b, a], "_FogStart": 0.3, "_Count": {"int": 2},
    ///  "_Offset": {"vector": [x, y, z, w]}, "_MainTex": {"texture": "Textures/x"}}}
    /// </summary>
    public static Material ReadMaterial(ContentLibrary library, Stream s, string source)
    {
        using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var e = doc.RootElement;
        // The object test comes first because TryGetProperty throws on any other kind of element.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() != "material")
            throw new ContentException($"{source}: expected a file of kind \"material\"");
        if (!e.TryGetProperty("shader", out var sh) || sh.ValueKind != JsonValueKind.String || sh.GetString() is not { Length: > 0 } shader)
            throw new ContentException($"{source}: a material names its \"shader\"");
        var m = new Material(shader, Path.GetFileName(source));
        try
        {
            // Blend has to be read before queue and depthWrite, whose fallbacks depend on it.
            // Names match in any letter case.
            if (e.TryGetProperty("blend", out var b)) m.Blend = Enum.Parse<BlendMode>(ContentValues.String(b, $"{source}: \"blend\""), true);
            if (e.TryGetProperty("cull", out var c)) m.Cull = Enum.Parse<CullMode>(ContentValues.String(c, $"{source}: \"cull\""), true);
            // An explicit queue wins. Without one, a non-opaque material gets 3000 and an opaque
            // one keeps the Material default; depthWrite follows the same pattern, falling back to
            // false when not opaque.
            if (e.TryGetProperty("queue", out var q)) m.DrawOrder = ContentValues.Int(q, $"{source}: \"queue\"");
            else if (m.Blend != BlendMode.Opaque) m.DrawOrder = 3000;
            if (e.TryGetProperty("depthWrite", out var dw)) m.DepthWrite = ContentValues.Bool(dw, $"{source}: \"depthWrite\"");
            else if (m.Blend != BlendMode.Opaque) m.DepthWrite = false;
            if (e.TryGetProperty("keywords", out var kw))
                foreach (var w in ContentValues.Array(kw, $"{source}: \"keywords\"")) m.EnableKeyword(ContentValues.String(w, $"{source}: a keyword"));
        }
        catch (Exception x) when (x is ArgumentException or InvalidOperationException or FormatException)
        {
            // Enum.Parse reports an unknown name as an ArgumentException that doesn't mention the
            // file, so the source is added here.
            throw new ContentException($"{source}: {x.Message}", x);
        }
        if (e.TryGetProperty("properties", out var props))
        {
            foreach (var p in ContentValues.Object(props, $"{source}: \"properties\""))
            {
                // Ids depend on the order names are first seen in this process, which is why files
                // store names.
                int id = ShaderIds.Of(p.Name);
                var v = p.Value;
                var where = $"{source}: property \"{p.Name}\"";
                // The JSON shape picks the value type: a bare 2 is stored as a float, while
                // {"int": 2} stays an integer. In an object with several of these keys, "int" is
                // tried first, then "vector", then "texture".
                switch (v.ValueKind)
                {
                    case JsonValueKind.Number: m.SetFloat(id, ContentValues.Float(v, where)); break;
                    case JsonValueKind.Array: m.SetColor(id, ReadColor(v, source, p.Name)); break;
                    case JsonValueKind.Object when v.TryGetProperty("int", out var i): m.SetInt(id, ContentValues.Int(i, where)); break;
                    // Shares the colour reader, so three numbers are accepted and w becomes 1: [4,
                    // 5, 6] gives (4, 5, 6, 1).
                    case JsonValueKind.Object when v.TryGetProperty("vector", out var vec):
                        var c = ReadColor(vec, source, p.Name);
                        m.SetVector(id, new Vector4(c.R, c.G, c.B, c.A));
                        break;
                    case JsonValueKind.Object when v.TryGetProperty("texture", out var t):
                        m.SetTexture(id, library.Load<Texture>(ContentValues.String(t, where)));
                        break;
                    default: throw new ContentException($"{source}: property {p.Name} is not a number, colour, {{\"int\"}}, {{\"vector\"}} or {{\"texture\"}}");
                }
            }
        }
        return m;
    }

    private static Color ReadColor(JsonElement a, string source, string name)
    {
        // Preset so that a missing fourth number means an alpha of 1.
        Span<float> f = stackalloc float[4] { 0, 0, 0, 1 };
        int i = 0;
        foreach (var x in ContentValues.Array(a, $"{source}: property \"{name}\""))
        {
            // Tested before the write, so a fifth number gives a message naming the property
            // instead of an index error.
            if (i >= 4) throw new ContentException($"{source}: {name} has more than four numbers");
            f[i] = ContentValues.Float(x, $"{source}: property \"{name}\": number {i + 1}");
            i++;
        }
        if (i < 3) throw new ContentException($"{source}: {name} needs three or four numbers");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public static void WriteMaterial(Material m, Stream s)
    {
        // Disposing the writer flushes the remaining JSON but leaves the stream open for the
        // caller.
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("kind", "material");
        w.WriteString("shader", m.ShaderName);
        w.WriteString("blend", m.Blend.ToString());
        w.WriteString("cull", m.Cull.ToString());
        w.WriteNumber("queue", m.DrawOrder);
        w.WriteBoolean("depthWrite", m.DepthWrite);
        w.WriteStartArray("keywords");
        // Sorted by ordinal so the same keywords give the same text whatever order they were
        // enabled in.
        foreach (var k in m.Keywords.Order(StringComparer.Ordinal)) w.WriteStringValue(k);
        w.WriteEndArray();
        w.WriteStartObject("properties");
        foreach (var kv in m.Values)
        {
            var name = ShaderIds.NameOf(kv.Key);
            var v = kv.Value;
            // Each shape mirrors what ReadMaterial accepts. Vector arrays, and textures without a
            // content path such as ones made in code, have no form in the file and are skipped.
            switch (v.Kind)
            {
                case ShaderValueKind.Float: w.WriteNumber(name, v.Float); break;
                case ShaderValueKind.Int: w.WriteStartObject(name); w.WriteNumber("int", v.Int); w.WriteEndObject(); break;
                // A bare array reads back as a colour, so vectors are wrapped in an object to keep
                // the two apart.
                case ShaderValueKind.Color: w.WriteStartArray(name); Four(w, v.Vector); w.WriteEndArray(); break;
                case ShaderValueKind.Vector: w.WriteStartObject(name); w.WriteStartArray("vector"); Four(w, v.Vector); w.WriteEndArray(); w.WriteEndObject(); break;
                case ShaderValueKind.Texture when v.Texture!.ContentPath is { } tp: w.WriteStartObject(name); w.WriteString("texture", tp); w.WriteEndObject(); break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();

        static void Four(Utf8JsonWriter w, Vector4 v) { w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); }
    }
}
