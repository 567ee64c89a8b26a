using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Physics;

/// <summary>The physics part of a scene's settings (section "physics"): which layers touch.</summary>
public sealed class PhysicsSettings
{
    public const string SectionName = "physics";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    [JsonPropertyName("layers")]
    public LayerMatrix Layers { get; set; } = new();

    public static PhysicsSettings FromJson(JsonElement json) =>
        json.Deserialize<PhysicsSettings>(Json) ?? new PhysicsSettings();

    public JsonElement ToJson() => JsonSerializer.SerializeToElement(this, Json);
}
