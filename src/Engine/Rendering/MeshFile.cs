/*
 * Converts meshes to and from one JSON object whose "kind" is "mesh", and registers both
 * directions with the content library. Read sets the positions first, because normals, texture
 * coordinates and triangle indices are checked against the vertex count. Floats and ToVec3 turn
 * the flat number lists into arrays, and a wrong count or index is reported as a ContentException
 * naming the source. Write produces the same flat layout and leaves out empty normals and null
 * texture sets, which Read takes as absent.
 */
using System.Numerics;
using System.Text.Json;
using Wobblepath.Engine.Content;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Mesh assets: "{path}.mesh.json" with flat number arrays (positions and normals by three,
/// texture coordinates by four, triangles as indices). Written by the authoring tools.
/// </summary>
public static class MeshFile
{
    public const string Extension = ".mesh.json";

    public static void Register(ContentLibrary library) =>
        library.RegisterKind<Mesh>("mesh", Extension, (_, path, s) => Read(s, path), (_, m, s) => Write(m, s));

    public static Mesh Read(Stream s, string source)
    {
        // Elements are valid until the document is disposed, so everything kept is copied into
        // arrays and strings before returning.
        using var doc = JsonDocument.Parse(s);
        var e = doc.RootElement;
        // The kinds are tested first because TryGetProperty throws on a non-object and GetString
        // throws on a number.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() != "mesh")
            throw new ContentException($"{source}: expected a file of kind \"mesh\"");
        var m = new Mesh(e.TryGetProperty("name", out var n) ? ContentValues.String(n, $"{source}: \"name\"") : source);
        var pos = Floats(e, "positions", 3, source);
        // The setter also computes the bounds and fixes VertexCount, which the index check below
        // uses.
        m.Positions = ToVec3(pos);
        var nor = Floats(e, "normals", 3, source);
        // Both lengths count single numbers, so 4 vertices need 12 in each. Empty normals pass and
        // are left to be computed.
        if (nor.Length > 0 && nor.Length != pos.Length) throw new ContentException($"{source}: {nor.Length / 3} normals for {pos.Length / 3} vertices");
        m.Normals = ToVec3(nor);
        for (int set = 0; set < 3; set++)
        {
            var uv = Floats(e, "uv" + set, 4, source);
            if (uv.Length == 0) continue;
            // The strides differ: 4 vertices have 12 position numbers and 16 here, and 16 / 4
            // equals 12 / 3.
            if (uv.Length / 4 != pos.Length / 3) throw new ContentException($"{source}: uv{set} has {uv.Length / 4} entries for {pos.Length / 3} vertices");
            var v = new Vector4[uv.Length / 4];
            for (int i = 0; i < v.Length; i++) v[i] = new(uv[4 * i], uv[4 * i + 1], uv[4 * i + 2], uv[4 * i + 3]);
            m.SetUv(set, v);
        }
        if (e.TryGetProperty("triangles", out var tri))
        {
            var list = ContentValues.Array(tri, $"{source}: \"triangles\"");
            var t = new int[tri.GetArrayLength()];
            int j = 0;
            foreach (var x in list)
            {
                // Good entries take the short path, so the message text is built just for the
                // others.
                t[j] = x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int index) ? index : ContentValues.Int(x, $"{source}: \"triangles\": entry {j}");
                j++;
            }
            // Tested before assignment, since the Triangles setter would throw an
            // ArgumentException that doesn't name the source.
            if (t.Length % 3 != 0) throw new ContentException($"{source}: \"triangles\" has {t.Length} indices, not a multiple of 3");
            // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative and
            // too large indices. With 4 vertices, 0 to 3 pass.
            foreach (var i in t)
                if ((uint)i >= (uint)m.VertexCount) throw new ContentException($"{source}: triangle index {i} is out of range ({m.VertexCount} vertices)");
            m.Triangles = t;
        }
        return m;
    }

    public static void Write(Mesh m, Stream s)
    {
        using var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteString("kind", "mesh");
        w.WriteString("name", m.Name);
        WriteVec3(w, "positions", m.Positions);
        if (m.Normals.Length > 0) WriteVec3(w, "normals", m.Normals);
        for (int set = 0; set < 3; set++)
        {
            var uv = m.GetUv(set);
            if (uv == null) continue;
            w.WriteStartArray("uv" + set);
            foreach (var v in uv) { w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); }
            w.WriteEndArray();
        }
        w.WriteStartArray("triangles");
        foreach (var i in m.Triangles) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteEndObject();
        // The writer buffers its output; without this flush the newline would land in the stream
        // ahead of buffered JSON.
        w.Flush();
        s.WriteByte((byte)'\n');
    }

    /// <summary>
    /// A missing property gives an empty array, so callers treat absent and empty alike. Values are
    /// read as double and narrowed if they fit: 1e39 would turn into infinity as a float, so it
    /// goes to ContentValues.Float instead.
    /// </summary>
    private static float[] Floats(JsonElement e, string name, int stride, string source)
    {
        if (!e.TryGetProperty(name, out var a)) return [];
        var items = ContentValues.Array(a, $"{source}: \"{name}\"");
        var f = new float[a.GetArrayLength()];
        int i = 0;
        foreach (var x in items)
        {
            // the message is made only for a bad entry: a mesh has thousands of good ones
            f[i] = x.ValueKind == JsonValueKind.Number && x.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue
                ? (float)d
                : ContentValues.Float(x, $"{source}: \"{name}\": number {i}");
            i++;
        }
        if (f.Length % stride != 0) throw new ContentException($"{source}: \"{name}\" has {f.Length} numbers, not a multiple of {stride}");
        return f;
    }

    /// <summary>
    /// Expects a length that is a multiple of 3, which Floats has checked with stride 3; a
    /// remainder would be dropped.
    /// </summary>
    private static Vector3[] ToVec3(float[] f)
    {
        var v = new Vector3[f.Length / 3];
        for (int i = 0; i < v.Length; i++) v[i] = new(f[3 * i], f[3 * i + 1], f[3 * i + 2]);
        return v;
    }

    private static void WriteVec3(Utf8JsonWriter w, string name, Vector3[] v)
    {
        w.WriteStartArray(name);
        foreach (var p in v) { w.WriteNumberValue(p.X); w.WriteNumberValue(p.Y); w.WriteNumberValue(p.Z); }
        w.WriteEndArray();
    }
}
