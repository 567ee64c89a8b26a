/*
 * Reads and writes the layer matrix of a scene's physics section. FromJson starts from the
 * defaults, checks names and number formats itself and leaves the row count and symmetry to the
 * LayerMatrix setter, turning its errors into content errors. ToJson writes the same form back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Physics;

/// <summary>The physics part of a scene's settings (section "physics"): which layers touch.</summary>
public sealed class PhysicsSettings
{
    public const string SectionName = "physics";


    /// <summary>
    /// FromJson compares with this name literally, so the two must change together.
    /// </summary>
    [JsonPropertyName("layers")]
    public LayerMatrix Layers { get; set; } = new();

    /// <summary>Reads {"layers": {"rows": [32 numbers]}}; bad values are a <see cref="Content.ContentException"/> saying which.</summary>
    public static PhysicsSettings FromJson(JsonElement json)
    {
        var settings = new PhysicsSettings();
        // A null section or one without "layers" leaves every pair touching.
        if (json.ValueKind == JsonValueKind.Null) return settings;
        foreach (var p in Content.ContentValues.Object(json, "the section"))
        {
            if (p.Name != "layers") throw new Content.ContentException($"unknown property \"{p.Name}\"; the section holds \"layers\"");
            foreach (var l in Content.ContentValues.Object(p.Value, "\"layers\""))
            {
                if (l.Name != "rows") throw new Content.ContentException($"\"layers\" has an unknown property \"{l.Name}\"; it holds \"rows\"");
                var rows = new List<uint>();
                foreach (var r in Content.ContentValues.Array(l.Value, "\"layers.rows\""))
                {
                    // Negative numbers, fractions and values above 4294967295 are refused. The row
                    // is added only afterwards, so the count is its zero-based index: a bad third
                    // row is reported as row 2.
                    if (r.ValueKind != JsonValueKind.Number || !r.TryGetUInt32(out var row))
                        throw new Content.ContentException($"\"layers.rows\": row {rows.Count} is {Content.ContentValues.Describe(r)}; a row is a 32-bit mask from 0 to {uint.MaxValue}");
                    rows.Add(row);
                }
                // The setter checks before it copies. The split drops the " (Parameter 'value')"
                // that .NET appends to the message, which would mean nothing to a content author.
                try { settings.Layers.Rows = rows.ToArray(); }
                catch (ArgumentException e) { throw new Content.ContentException($"\"layers.rows\": {e.Message.Split(" (Parameter")[0]}"); }
            }
        }
        return settings;
    }

    public JsonElement ToJson() => JsonSerializer.SerializeToElement(this, Content.EngineContentJson.Default.PhysicsSettings);
}
