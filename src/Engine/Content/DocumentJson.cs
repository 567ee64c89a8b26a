/*
 * Turns stored JSON into trees of ObjectNode and ComponentNode and writes such trees back through
 * a Utf8JsonWriter. Reading recurses from a root through its children, handing value checks to
 * ContentValues and type lookup to TypeRegistry, and stops with a ContentException at the first
 * bad value. Component fields are kept as raw JSON and not interpreted here. Writing takes two
 * steps: ReferencedIds collects the ids that fields point at, then WriteObject uses that set to
 * decide which ids to emit. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Reads and writes stored object trees. Objects: name, layer, active, position, rotation
/// (x, y, z, w), scale, components (type, id, enabled, fields) and children; defaults are left out.
/// References inside a tree are {"ref": id}; assets are {"asset": "path"}.
/// </summary>
internal static class DocumentJson
{
    public static ObjectNode ReadObject(JsonElement e, string source) => ReadObject(e, source, null);

    /// <summary>
    /// A null parentPath marks a root. Each level passes its own path down, so an object "Hand"
    /// under "Arm" under "Root" is reported as "Root/Arm/Hand".
    /// </summary>
    private static ObjectNode ReadObject(JsonElement e, string source, string? parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{source}: an object is a JSON object, found {ContentValues.Describe(e)}");
        var n = new ObjectNode();
        // the name first, so every other message can say which object it is about
        if (e.TryGetProperty("name", out var nameJson))
            n.Name = ContentValues.String(nameJson, $"{source}: the \"name\" of an object{(parentPath is null ? "" : $" under \"{parentPath}\"")}");
        // Without a "name" property the path uses the Name that a new ObjectNode starts with.
        var path = parentPath is null ? n.Name : parentPath + "/" + n.Name;
        string Where(string property) => $"{source}: \"{property}\" of object \"{path}\"";
        // Properties may come in any order. If one is repeated, the later scalar replaces the
        // earlier, while repeated "components" or "children" arrays add to the same list.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id": n.Id = ContentValues.Int(p.Value, Where("id")); break;
                // Already read above; the case is needed so that "name" does not fall through to
                // the unknown-property error.
                case "name": break;
                case "layer": n.Layer = ContentValues.Int(p.Value, Where("layer")); break;
                case "active": n.Active = ContentValues.Bool(p.Value, Where("active")); break;
                case "position": n.Position = Vec3(p.Value, Where("position")); break;
                case "rotation": n.Rotation = Quat(p.Value, Where("rotation")); break;
                case "scale": n.Scale = Scale(p.Value, Where("scale")); break;
                case "components":
                    foreach (var c in ContentValues.Array(p.Value, Where("components"))) n.Components.Add(ReadComponent(c, source, path));
                    break;
                case "children":
                    foreach (var c in ContentValues.Array(p.Value, Where("children"))) n.Children.Add(ReadObject(c, source, path));
                    break;
                default: throw new ContentException($"{source}: object \"{path}\" has an unknown property \"{p.Name}\"");
            }
        }
        // The cast checks both ends at once: -1 becomes 4294967295 and fails, just as 32 does.
        if ((uint)n.Layer > 31) throw new ContentException($"{Where("layer")} is {n.Layer}; layers are 0 to 31");
        return n;
    }

    /// <summary>
    /// The type is resolved before the other properties are read, because the node is built with it
    /// and the error messages name it.
    /// </summary>
    private static ComponentNode ReadComponent(JsonElement e, string source, string owner)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{source}: a component of \"{owner}\" is a JSON object, found {ContentValues.Describe(e)}");
        if (!e.TryGetProperty("type", out var tp)) throw new ContentException($"{source}: a component of \"{owner}\" has no \"type\"");
        var typeName = ContentValues.String(tp, $"{source}: the \"type\" of a component of \"{owner}\"");
        Type type;
        // Resolve is given neither the source nor the owner, so its message is wrapped to add
        // both.
        try { type = TypeRegistry.Resolve(typeName, typeof(Component)); }
        catch (ContentException ce) { throw new ContentException($"{source}: object \"{owner}\": {ce.Message}"); }
        var n = new ComponentNode { Type = type };
        string Where(string property) => $"{source}: \"{property}\" of {type.Name} on \"{owner}\"";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "id": n.Id = ContentValues.Int(p.Value, Where("id")); break;
                case "enabled": n.Enabled = ContentValues.Bool(p.Value, Where("enabled")); break;
                case "fields":
                    // Clone detaches the value from its JsonDocument, so the node stays usable
                    // after that document is disposed. A repeated field name keeps the last value.
                    foreach (var f in ContentValues.Object(p.Value, Where("fields"))) n.Fields[f.Name] = new JsonFieldValue(f.Value.Clone());
                    break;
                default: throw new ContentException($"{source}: component {typeName} of \"{owner}\" has an unknown property \"{p.Name}\"");
            }
        }
        return n;
    }

    /// <summary>
    /// Pass a set from ReferencedIds that covers every root being saved; an id missing from it is
    /// not written, and a reference to it would have no target in the output.
    /// </summary>
    public static void WriteObject(Utf8JsonWriter w, ObjectNode n, HashSet<int> referenced)
    {
        w.WriteStartObject();
        if (referenced.Contains(n.Id)) w.WriteNumber("id", n.Id);
        w.WriteString("name", n.Name);
        // ReadObject leaves an absent property at the node's initial value, so each default
        // skipped here must match what a new ObjectNode holds. Change one and the other has to
        // follow.
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        if (!n.Active) w.WriteBoolean("active", false);
        if (n.Position != Vector3.Zero) { w.WritePropertyName("position"); ContentJson.WriteFloats(w, [n.Position.X, n.Position.Y, n.Position.Z]); }
        // Compares components, not orientation: (0, 0, 0, -1) turns nothing either, yet is
        // written.
        if (n.Rotation != Quaternion.Identity) { w.WritePropertyName("rotation"); ContentJson.WriteFloats(w, [n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W]); }
        if (n.Scale != Vector3.One) { w.WritePropertyName("scale"); ContentJson.WriteFloats(w, [n.Scale.X, n.Scale.Y, n.Scale.Z]); }
        if (n.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in n.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", TypeRegistry.NameOf(c.Type));
                if (referenced.Contains(c.Id)) w.WriteNumber("id", c.Id);
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                if (c.Fields.Count > 0)
                {
                    w.WriteStartObject("fields");
                    foreach (var (name, v) in c.Fields)
                    {
                        w.WritePropertyName(name);
                        WriteValue(w, v);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (n.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in n.Children) WriteObject(w, c, referenced);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Recurses through lists, so a list holding a reference to 7 and the JSON number 2 becomes
    /// [{"ref": 7}, 2].
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, FieldValue v)
    {
        switch (v)
        {
            case JsonFieldValue j: j.Json.WriteTo(w); break;
            case RefFieldValue r: w.WriteStartObject(); w.WriteNumber("ref", r.Id); w.WriteEndObject(); break;
            case ListFieldValue l:
                w.WriteStartArray();
                foreach (var i in l.Items) WriteValue(w, i);
                w.WriteEndArray();
                break;
            // Thrown partway through writing, so the writer already holds an incomplete document
            // that the caller should discard.
            default: throw new ContentException("a direct object reference cannot be saved");
        }
    }

    /// <summary>Ids that some field refers to; only those are written.</summary>
    public static HashSet<int> ReferencedIds(IEnumerable<ObjectNode> roots)
    {
        // One set serves objects and components alike, and an id used by several fields is stored
        // once.
        var set = new HashSet<int>();
        void Visit(FieldValue v)
        {
            // References can sit inside lists at any depth, hence the recursion.
            if (v is RefFieldValue r) set.Add(r.Id);
            else if (v is ListFieldValue l) foreach (var i in l.Items) Visit(i);
        }
        void Walk(ObjectNode n)
        {
            foreach (var c in n.Components) foreach (var f in c.Fields.Values) Visit(f);
            foreach (var c in n.Children) Walk(c);
        }
        foreach (var r in roots) Walk(r);
        return set;
    }

    private static Vector3 Vec3(JsonElement e, string where)
    {
        // The span's length is what Floats requires of the array, so two or four numbers are
        // rejected.
        Span<float> f = stackalloc float[3];
        ContentValues.Floats(e, f, where, "[x, y, z]");
        return ContentValues.Coordinates(new(f[0], f[1], f[2]), where);
    }

    // A side scaled to nothing has no inverse: the object's world matrix, its normals and its colliders break.
    private static Vector3 Scale(JsonElement e, string where)
    {
        var s = Vec3(e, where);
        // Tests the magnitude, so -1 passes as a mirror while 0 and 0.00005 fail. Vec3 has already
        // refused non-finite numbers, which matters because NaN would pass these comparisons.
        if (MathF.Abs(s.X) < ContentValues.MinExtent || MathF.Abs(s.Y) < ContentValues.MinExtent || MathF.Abs(s.Z) < ContentValues.MinExtent)
            throw new ContentException(FormattableString.Invariant($"{where} is {ContentValues.Text(s)}; every side must be at least {ContentValues.MinExtent:0.####} across (negative mirrors)"));
        return s;
    }

    private static Quaternion Quat(JsonElement e, string where)
    {
        Span<float> f = stackalloc float[4];
        ContentValues.Floats(e, f, where, "[x, y, z, w]");
        // The result is normalised: [0, 0, 0, 2] is stored as the identity, and WriteObject then
        // leaves it out.
        return ContentValues.Rotation(new(f[0], f[1], f[2], f[3]), where);
    }
}
