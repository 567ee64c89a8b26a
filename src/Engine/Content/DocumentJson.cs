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
    public static ObjectNode ReadObject(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{source}: an object is a JSON object");
        var n = new ObjectNode();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id": n.Id = p.Value.GetInt32(); break;
                case "name": n.Name = p.Value.GetString() ?? ""; break;
                case "layer": n.Layer = p.Value.GetInt32(); break;
                case "active": n.Active = p.Value.GetBoolean(); break;
                case "position": n.Position = Vec3(p.Value, source, "position"); break;
                case "rotation": n.Rotation = Quat(p.Value, source); break;
                case "scale": n.Scale = Vec3(p.Value, source, "scale"); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) n.Components.Add(ReadComponent(c, source, n.Name));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) n.Children.Add(ReadObject(c, source));
                    break;
                default: throw new ContentException($"{source}: object \"{n.Name}\" has an unknown property \"{p.Name}\"");
            }
        }
        if ((uint)n.Layer > 31) throw new ContentException($"{source}: object \"{n.Name}\" has layer {n.Layer}; layers are 0 to 31");
        return n;
    }

    private static ComponentNode ReadComponent(JsonElement e, string source, string owner)
    {
        if (!e.TryGetProperty("type", out var tp) || tp.GetString() is not { } typeName)
            throw new ContentException($"{source}: a component of \"{owner}\" has no type");
        Type type;
        try { type = TypeRegistry.Resolve(typeName, typeof(Component)); }
        catch (ContentException ce) { throw new ContentException($"{source}: object \"{owner}\": {ce.Message}"); }
        var n = new ComponentNode { Type = type };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "id": n.Id = p.Value.GetInt32(); break;
                case "enabled": n.Enabled = p.Value.GetBoolean(); break;
                case "fields":
                    foreach (var f in p.Value.EnumerateObject()) n.Fields[f.Name] = new JsonFieldValue(f.Value.Clone());
                    break;
                default: throw new ContentException($"{source}: component {typeName} of \"{owner}\" has an unknown property \"{p.Name}\"");
            }
        }
        return n;
    }

    public static void WriteObject(Utf8JsonWriter w, ObjectNode n, HashSet<int> referenced)
    {
        w.WriteStartObject();
        if (referenced.Contains(n.Id)) w.WriteNumber("id", n.Id);
        w.WriteString("name", n.Name);
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        if (!n.Active) w.WriteBoolean("active", false);
        if (n.Position != Vector3.Zero) { w.WritePropertyName("position"); ContentJson.WriteFloats(w, [n.Position.X, n.Position.Y, n.Position.Z]); }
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
            default: throw new ContentException("a direct object reference cannot be saved");
        }
    }

    /// <summary>Ids that some field refers to; only those are written.</summary>
    public static HashSet<int> ReferencedIds(IEnumerable<ObjectNode> roots)
    {
        var set = new HashSet<int>();
        void Visit(FieldValue v)
        {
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

    private static Vector3 Vec3(JsonElement e, string source, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new ContentException($"{source}: {what} is [x, y, z]");
        return new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    private static Quaternion Quat(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw new ContentException($"{source}: rotation is [x, y, z, w]");
        return Quaternion.Normalize(new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
    }
}
