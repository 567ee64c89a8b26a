using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Levels.Level.Generator;

namespace Wobblepath.Authoring;

/// <summary>Bad authoring input: names the file and what is wrong.</summary>
public sealed class AuthoringException(string message) : Exception(message);

/// <summary>One level's source document: content/LevelSources/{n}.json.</summary>
public sealed class LevelSource
{
    /// <summary>Seeds the global random generator (obstacle choice and spacing); the level number when left out.</summary>
    public int? Seed { get; set; }
    public BuilderSource Builder { get; set; } = new();
    public SeparationSource[] Separations { get; set; } = [];
    public ObstacleSource? Obstacles { get; set; }
    public ItemSource[] Items { get; set; } = [];
    /// <summary>Gaps in the track's surface, each covered by a hole obstacle.</summary>
    public HoleSource[] Holes { get; set; } = [];
    /// <summary>Where the start trigger stands; every level gets one.</summary>
    public StarterSource Starter { get; set; } = new();
    /// <summary>Path of a palette asset, or an inline palette (stored as Settings/Palettes/Level-{n}).</summary>
    public JsonElement? Palette { get; set; }
    /// <summary>Material of the chunks.</summary>
    public string Material { get; set; } = "Materials/Track";

    [JsonIgnore] public int Number { get; set; }
    [JsonIgnore] public string File { get; set; } = "";

    public sealed class BuilderSource
    {
        public float Height { get; set; } = 1f;
        public float FinishWidth { get; set; } = 4f;
        public float SectorLength { get; set; } = 2f;
        public float LevelLength { get; set; } = 100f;
        public float FinishLength { get; set; } = 10f;
        public float MinWidth { get; set; } = 3f;
        public float MaxWidth { get; set; } = 4f;
        public NoiseSource WidthRandom { get; set; } = new();
        public NoiseSource TurnRandom { get; set; } = new();
        public NoiseSource RotationRandom { get; set; } = new();
    }

    public sealed class NoiseSource
    {
        public float Value { get; set; }
        public float Scale { get; set; } = 0.05f;
        public float Power { get; set; } = 1f;
        public float RandomSeed { get; set; }
        public bool TwoSided { get; set; }

        public RandomValue ToRandomValue() => new(Value, Scale, Power, RandomSeed, TwoSided);
    }

    public sealed class SeparationSource
    {
        public float Value { get; set; }
        public Vector3 Offset { get; set; }
    }

    public sealed class ObstacleSource
    {
        public string[] Templates { get; set; } = [];
        public int MinEachSegment { get; set; } = 3;
        public int MaxEachSegment { get; set; } = 6;
    }

    /// <summary>A run of items on regular segments from..to (inclusive) every n-th, offset in the track's frame.</summary>
    public sealed class ItemSource
    {
        public string Template { get; set; } = "";
        public int From { get; set; }
        public int To { get; set; }
        public int Every { get; set; } = 1;
        /// <summary>Sideways (right) and up offset from the centre line.</summary>
        public float X { get; set; }
        public float Y { get; set; } = 0.5f;
    }

    /// <summary>A gap of `length` regular segments ending at `segment`, `width` wide, centred `x` right of the centre line.</summary>
    public sealed class HoleSource
    {
        public string Template { get; set; } = "Prefabs/Obstacles/Hole";
        public int Segment { get; set; }
        public int Length { get; set; } = 1;
        public float X { get; set; }
        public float Width { get; set; } = 2f;
    }

    /// <summary>The start trigger: centred on regular segment `segment`, `length` long, across the full width.</summary>
    public sealed class StarterSource
    {
        public int Segment { get; set; } = 1;
        public float Length { get; set; } = 6f;
        public float Height { get; set; } = 1.5f;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector3ArrayConverter() },
    };

    public static LevelSource Load(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            throw new AuthoringException($"{file}: a level source is named by its level number, like 12.json");
        LevelSource? source;
        try { source = JsonSerializer.Deserialize<LevelSource>(System.IO.File.ReadAllBytes(file), Options); }
        catch (JsonException e) { throw new AuthoringException($"{file}: {e.Message}"); }
        if (source == null) throw new AuthoringException($"{file}: empty document");
        source.Number = number;
        source.File = file;
        source.Validate();
        return source;
    }

    private void Validate()
    {
        var b = Builder;
        Check(b.SectorLength > 0f, "builder.sectorLength must be greater than 0");
        Check(b.LevelLength > 0f, "builder.levelLength must be greater than 0 (a track needs one regular segment)");
        Check(b.Height > 0f, "builder.height must be greater than 0");
        Check(b.MinWidth > 0f && b.MaxWidth > 0f && b.FinishWidth > 0f, "widths must be greater than 0");
        Check(float.IsFinite(b.LevelLength / b.SectorLength) && b.LevelLength / b.SectorLength <= 100_000, "too many segments");
        for (int i = 0; i < Separations.Length; i++)
            Check(Separations[i].Value is >= 0f and <= 1f, $"separations[{i}].value must lie in [0, 1]");
        if (Obstacles is { } o)
        {
            Check(o.Templates.Length > 0, "obstacles.templates lists at least one template");
            Check(o.MinEachSegment >= 0 && o.MinEachSegment <= o.MaxEachSegment, "obstacles need 0 <= minEachSegment <= maxEachSegment");
        }
        for (int i = 0; i < Items.Length; i++)
        {
            var it = Items[i];
            Check(it.Template.Length > 0, $"items[{i}].template is missing");
            Check(it.Every >= 1, $"items[{i}].every must be at least 1");
            Check(it.From >= 0 && it.To >= it.From, $"items[{i}] needs 0 <= from <= to");
        }
        if (Palette is { } p)
            Check(p.ValueKind is JsonValueKind.String or JsonValueKind.Object, "palette is a content path or an object of palette colours");
    }

    private void Check(bool ok, string message)
    {
        if (!ok) throw new AuthoringException($"{File}: {message}");
    }

    private sealed class Vector3ArrayConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var a = JsonSerializer.Deserialize<float[]>(ref r, o);
            if (a is not { Length: 3 }) throw new JsonException("a vector is [x, y, z]");
            return new Vector3(a[0], a[1], a[2]);
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => JsonSerializer.Serialize(w, new[] { v.X, v.Y, v.Z }, o);
    }
}
