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
    /// <summary>Obstacles stood by hand on regular segments, beside or instead of the generated ones.</summary>
    public PlacedSource[] Placed { get; set; } = [];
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
        /// <summary>Sideways offset at `to`; the run moves across in a straight line from `x` (left out: stays at `x`).</summary>
        public float? ToX { get; set; }
        /// <summary>Bulges the run sideways by this much at its middle (half a sine), so items can curve round something.</summary>
        public float Arc { get; set; }

        /// <summary>Sideways offset of the item on segment <paramref name="s"/>.</summary>
        public float XAt(int s)
        {
            float t = To > From ? (s - From) / (float)(To - From) : 0f;
            return X + ((ToX ?? X) - X) * t + Arc * MathF.Sin(MathF.PI * t);
        }
    }

    /// <summary>
    /// Obstacles stood by hand: on regular segment `from`, then every `every` up to `to` (left out: just
    /// `from`), offset `x` to the right of the centre line; `zigzag` flips the side of every other one.
    /// </summary>
    public sealed class PlacedSource
    {
        public string Template { get; set; } = "";
        public int From { get; set; }
        public int? To { get; set; }
        public int Every { get; set; } = 1;
        public float X { get; set; }
        public bool Zigzag { get; set; }

        public IEnumerable<(int Segment, float X)> Each()
        {
            int k = 0;
            for (int s = From; s <= (To ?? From); s += Every, k++) yield return (s, Zigzag && k % 2 == 1 ? -X : X);
        }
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

    // Generous for real levels (40 to 1000 units long, 1 to 30 wide); docs/authoring.md lists them.
    public const float MaxLevelLength = 5000f, MaxFinishLength = 1000f, MaxWidth = 100f, MaxHeight = 50f;
    public const float MinSectorLength = 0.1f, MaxSectorLength = 100f;
    public const int MaxSegments = 20_000, MaxSpacing = 10_000;
    public const float MaxTurn = 180f, MaxBank = 90f, MaxNoiseScale = 10f, MaxNoisePower = 10f, MaxNoiseSeed = 1e6f;
    public const float MaxOffset = 100f;

    private void Validate()
    {
        var v = new Bounds(File);
        // A field written as null would otherwise surface as a crash further on.
        v.Check(Builder != null, "builder is an object of builder fields");
        v.Check(Separations != null && Separations.All(x => x != null), "separations is a list of cuts");
        v.Check(Items != null && Items.All(x => x != null), "items is a list of item runs");
        v.Check(Material != null, "material is a content path");
        var b = Builder!;
        v.Check(b.WidthRandom != null && b.TurnRandom != null && b.RotationRandom != null, "the builder's noise values are objects");
        v.Range("builder.sectorLength", b.SectorLength, MinSectorLength, MaxSectorLength);
        v.Range("builder.levelLength", b.LevelLength, 0f, MaxLevelLength, aboveMin: true);
        v.Range("builder.finishLength", b.FinishLength, -MaxFinishLength, MaxFinishLength);
        v.Range("builder.height", b.Height, 0f, MaxHeight, aboveMin: true);
        v.Range("builder.minWidth", b.MinWidth, 0f, MaxWidth, aboveMin: true);
        v.Range("builder.maxWidth", b.MaxWidth, 0f, MaxWidth, aboveMin: true);
        v.Range("builder.finishWidth", b.FinishWidth, 0f, MaxWidth, aboveMin: true);
        v.Check(b.MinWidth <= b.MaxWidth, $"builder.minWidth ({Show(b.MinWidth)}) must not exceed builder.maxWidth ({Show(b.MaxWidth)})");
        // The segment count is what the memory follows; both lengths above are far within it at the shortest segment.
        double segments = Math.Ceiling((double)b.LevelLength / b.SectorLength) + Math.Max(0, Math.Ceiling((double)b.FinishLength / b.SectorLength));
        v.Check(segments <= MaxSegments, $"builder.levelLength and finishLength over sectorLength make {segments} segments; at most {MaxSegments}");
        // Width uses the noise in [0, 1] only, so its amplitude is free; heading and bank are degrees.
        CheckNoise(v, "builder.widthRandom", b.WidthRandom, float.MaxValue);
        CheckNoise(v, "builder.turnRandom", b.TurnRandom, MaxTurn);
        CheckNoise(v, "builder.rotationRandom", b.RotationRandom, MaxBank);

        for (int i = 0; i < Separations.Length; i++)
        {
            v.Range($"separations[{i}].value", Separations[i].Value, 0f, 1f);
            var o = Separations[i].Offset;
            v.Range($"separations[{i}].offset[0]", o.X, -MaxOffset, MaxOffset);
            v.Range($"separations[{i}].offset[1]", o.Y, -MaxOffset, MaxOffset);
            v.Range($"separations[{i}].offset[2]", o.Z, -MaxOffset, MaxOffset);
        }
        if (Obstacles is { } obs)
        {
            v.Check(obs.Templates != null && obs.Templates.All(t => t != null), "obstacles.templates is a list of template paths");
            v.Check(obs.Templates!.Length > 0, "obstacles.templates lists at least one template");
            v.Range("obstacles.minEachSegment", obs.MinEachSegment, 0, MaxSpacing);
            v.Range("obstacles.maxEachSegment", obs.MaxEachSegment, 0, MaxSpacing);
            v.Check(obs.MinEachSegment <= obs.MaxEachSegment, "obstacles need 0 <= minEachSegment <= maxEachSegment");
        }
        for (int i = 0; i < Items.Length; i++)
        {
            var it = Items[i];
            v.Check(it.Template is { Length: > 0 }, $"items[{i}].template is missing");
            v.Check(it.Every >= 1, $"items[{i}].every must be at least 1");
            v.Check(it.From >= 0 && it.To >= it.From, $"items[{i}] needs 0 <= from <= to");
            v.Range($"items[{i}].x", it.X, -MaxWidth, MaxWidth);
            v.Range($"items[{i}].y", it.Y, -MaxWidth, MaxWidth);
            v.Range($"items[{i}].toX", it.ToX ?? it.X, -MaxWidth, MaxWidth);
            v.Range($"items[{i}].arc", it.Arc, -MaxWidth, MaxWidth);
        }
        v.Check(Placed != null && Placed.All(x => x != null), "placed is a list of hand-placed obstacles");
        for (int i = 0; i < Placed.Length; i++)
        {
            var pl = Placed[i];
            v.Check(pl.Template is { Length: > 0 }, $"placed[{i}].template is missing");
            v.Check(pl.Every >= 1, $"placed[{i}].every must be at least 1");
            v.Check(pl.From >= 0 && (pl.To ?? pl.From) >= pl.From, $"placed[{i}] needs 0 <= from <= to");
            v.Range($"placed[{i}].x", pl.X, -MaxWidth, MaxWidth);
        }
        if (Palette is { } p)
            v.Check(p.ValueKind is JsonValueKind.String or JsonValueKind.Object, "palette is a content path or an object of palette colours");
        Bounds.CheckPlacements(this);
    }

    private static void CheckNoise(Bounds v, string field, NoiseSource n, float maxValue)
    {
        v.Range(field + ".value", n.Value, -maxValue, maxValue);
        v.Range(field + ".scale", n.Scale, -MaxNoiseScale, MaxNoiseScale);
        // |t|^power: a negative power is infinite at t = 0.
        v.Range(field + ".power", n.Power, 0f, MaxNoisePower);
        // Larger seeds leave the noise no float precision to vary with z.
        v.Range(field + ".randomSeed", n.RandomSeed, -MaxNoiseSeed, MaxNoiseSeed);
    }

    private static string Show(float x) => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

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
