/*
 * Checks that each shipped level can be read by a player, using measured colours and a projected
 * camera view in place of screenshots. The colour test takes the palette, the item materials and
 * the decoded sky image, and compares them by Lab distance and by hue. The view test walks the
 * centre line of the built track and projects a point further on through the in-run camera. Both
 * run once per level number in the LevelsContainer and share one static content library.
 */
using System.IO.Compression;
using System.Numerics;
using Autoplay;
using Levels.Level;
using Visuals.ColorPalletes;
using Wobblepath.Authoring;
using Wobblepath.Engine;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Authoring.Tests;

/// <summary>The shipped catalogue as a player meets it: what each look's colours let them tell apart, and what the camera shows.</summary>
public sealed class CatalogueTests
{
    private static readonly ContentLibrary Content = GameStart.OpenContent(Scratch.Resources);

    private static int[] Catalogue => Content.Load<Levels.LevelsContainer>("Settings/LevelsContainer").Levels;

    public static TheoryData<int> Levels => new(Content.Load<Levels.LevelsContainer>("Settings/LevelsContainer").Levels);

    [Fact]
    public void The_catalogue_holds_twelve_levels_in_five_looks()
    {
        // Both numbers are minimums, so adding levels or looks keeps the test green. A look is
        // counted by its sky texture path: two palettes sharing a sky count as one.
        Assert.True(Catalogue.Length >= 12);
        var skies = Catalogue.Select(n => Palette(n).SkyboxTex!.ContentPath).Distinct().ToList();
        Assert.True(skies.Count >= 5, string.Join(", ", skies));
    }

    private static ColorsPallet Palette(int n) =>
        Content.Load<ColorsPallet>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Settings/Palettes/Level-{0}", n));

    // Colours a player tells apart at a glance: far enough apart in lightness and tint (CIE76 distance in Lab).
    private const float StandOut = 20f;
    // hues closer than this read as the same colour
    private const float SameHue = 30f;

    private static readonly string[] ItemTemplates = ["Prefabs/Items/Drop", "Prefabs/Items/Berry", "Prefabs/Items/Cake"];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Items_hazards_track_and_sky_stand_apart_in_every_look(int n)
    {
        var p = Palette(n);
        var hazard = p.DamageObstaclesColor;
        var track = new[] { ("near track", p.WorldCloseColor), ("far track", p.WorldFarColor) };
        foreach (var path in ItemTemplates)
        {
            var colours = ItemColours(path);
            // Hue says little about a near-grey colour, and Hue returns 0 for pure grey, the same
            // as red. Item colours with saturation of 0.3 or less are therefore left out of the
            // hue rule.
            foreach (var c in colours.Where(c => Saturation(c) > 0.3f))
                Assert.True(HueApart(c, hazard) >= SameHue, $"level {n}: {path} ({c}) and the hazards ({hazard}) share a hue");
            // One part of an item that contrasts with the track is enough, hence Max, whereas the
            // hue rule above holds for each saturated part. An item without a MeshDrawer makes Max
            // throw, which also fails the test.
            foreach (var (what, t) in track)
                Assert.True(colours.Max(c => DeltaE(c, t)) >= StandOut, $"level {n}: {path} does not stand out from the {what} ({t})");
        }
        foreach (var (what, t) in track)
            Assert.True(DeltaE(hazard, t) >= StandOut, $"level {n}: the hazards ({hazard}) do not stand out from the {what} ({t})");

        // the sky behind the track: from the horizon (v = 0.5) down, where the tilted camera sees it beside the track
        var sky = SkyRows(p.SkyboxTex!);
        // Rows run from the zenith down, so half the height is the horizon: a strip of 512 rows is
        // checked from row 256 on. The side colour joins in because the track's edge borders the
        // sky too.
        for (int y = sky.Length / 2; y < sky.Length; y++)
            foreach (var (what, t) in track.Append(("track's edge", p.WorldSideColorFrom)))
                Assert.True(DeltaE(t, sky[y]) >= StandOut, $"level {n}: the {what} ({t}) melts into the sky at row {y} ({sky[y]})");
    }

    private static List<Color> ItemColours(string template)
    {
        var item = Templates.Build(new Scene("Item"), Content.Load<TemplateAsset>(template), null, Content);
        return item.FindAllInChildren<MeshDrawer>(includeInactive: true).Select(d => d.SharedMaterial!.GetColor("_Color")).ToList();
    }

    /// <summary>
    /// Undoes the sRGB curve, converts to XYZ, divides by the D65 white point and applies the Lab
    /// curve. White gives y = 1 and so L = 100 with a and b near 0; black gives L = 0. Inputs are
    /// expected as sRGB values in 0 to 1.
    /// </summary>
    private static (float L, float A, float B) Lab(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float r = Lin(c.R), g = Lin(c.G), b = Lin(c.B);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f, y = 0.2126f * r + 0.7152f * g + 0.0722f * b, z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return (116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static float DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// HSV saturation: (1, 0.5, 0.5) gives 0.5. Black has no maximum to divide by and counts as 0.
    /// </summary>
    private static float Saturation(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 0f ? 0f : (max - min) / max;
    }

    private static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d <= 0f) return 0f;
        // The remainder operator keeps the sign, so hues just below red come out negative. For (1,
        // 0, 0.5) h is -0.5, that is -30 degrees, and the next line turns it into 330.
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340 one way and by 20
    /// the other, and 20 is returned.
    /// </summary>
    private static float HueApart(Color a, Color b)
    {
        float d = MathF.Abs(Hue(a) - Hue(b));
        return MathF.Min(d, 360f - d);
    }

    // The sky strips are 8-bit RGB PNGs: one colour per row, zenith at the top.
    private static Color[] SkyRows(Texture sky)
    {
        var bytes = File.ReadAllBytes(sky.SourcePath!);
        // The first chunk follows the 8-byte PNG signature. A chunk is a 4-byte big-endian length,
        // a 4-byte type, the data and a 4-byte CRC, so the data starts at offset 8 and the next
        // chunk at 12 + len.
        int at = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        while (at < bytes.Length)
        {
            int len = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "IHDR")
            {
                width = (bytes[at + 8] << 24) | (bytes[at + 9] << 16) | (bytes[at + 10] << 8) | bytes[at + 11];
                height = (bytes[at + 12] << 24) | (bytes[at + 13] << 16) | (bytes[at + 14] << 8) | bytes[at + 15];
                // Bit depth 8 and colour type 2, RGB without alpha, are what the three bytes per
                // pixel below depend on. Another format would decode to nonsense, so it stops
                // here.
                Assert.Equal(8, bytes[at + 16]);
                Assert.Equal(2, bytes[at + 17]);
            }
            // The IDAT chunks together form one zlib stream, so they have to be joined before
            // inflating.
            if (type == "IDAT") idat.Write(bytes, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * 3;
        var rows = new Color[height];
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte followed by its pixels, hence stride + 1.
            int f = data[y * (stride + 1)];
            var line = new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // PNG filters predict from the decoded bytes to the left, above and above left,
                // three bytes being one pixel. Neighbours outside the image count as 0.
                int x = data[y * (stride + 1) + 1 + i], a = i >= 3 ? line[i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The cast wraps modulo 256, as PNG requires: with filter 1, x = 250 and a = 10
                // give 260, stored as 4. Case 4 is the Paeth predictor, whose ties go to left,
                // then above.
                line[i] = (byte)(f switch { 1 => x + a, 2 => x + b, 3 => x + (a + b) / 2, 4 => x + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c), _ => x });
            }
            // Takes the second pixel to stand for the whole row, so a strip must be at least two
            // pixels wide.
            rows[y] = new Color(line[3] / 255f, line[4] / 255f, line[5] / 255f);
            prev = line;
        }
        return rows;
    }

    /// <summary>
    /// The camera does not turn with the track, so a bend must stay gentle enough that the track 25
    /// units ahead of the jelly is still in the picture: its centre projected with the in-run camera's
    /// pose (the jelly's position plus the follow offset, at the follow's fixed angle) lands inside the
    /// 540 × 960 window.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void The_track_25_units_ahead_stays_in_view_all_along_the_run(int n)
    {
        const float Ahead = 25f, Width = 540f, Height = 960f;
        var settings = Content.Load<GameCamera.CameraSettings>("Settings/CameraSettings");
        var node = Content.LoadScene("Game").Objects.Single(o => o.Name == "Cameras").Children.Single(o => o.Name == "WorldCamera");
        float fov = Templates.Build(new Scene("Camera"), new TemplateAsset(node), null, Content).Find<ViewCamera>()!.FieldOfView;
        var follow = settings.InGameFollow;
        var rotation = Wobblepath.Engine.Mathematics.Rotations.FromEuler(follow.Rotation);

        var scene = new Scene("Check");
        var root = Templates.Build(scene, Content.Load<TemplateAsset>(LevelAuthoring.TemplatePath(n)), null, Content);
        var centres = TrackCentres(root);
        Assert.NotEmpty(centres);
        // Running length of the centre line, so that "25 units ahead" is measured along the bends
        // and not straight across them.
        var along = new List<float> { 0f };
        for (int i = 1; i < centres.Count; i++) along.Add(along[^1] + Vector3.Distance(centres[i - 1], centres[i]));
        // Since along does not decrease, j can carry on from its last place when i moves. With
        // centres 2 units apart, i = 0 stops at j = 13, the first centre at least 25 units on.
        for (int i = 0, j = 0; i < centres.Count; i++)
        {
            while (j < centres.Count - 1 && along[j] - along[i] < Ahead) j++;
            // Less than 25 units of track remain from here, and the same is true of later centres.
            if (along[j] - along[i] < Ahead) break;
            var view = new CameraView(centres[i] + follow.TargetOffset, rotation, fov, 0.3f, 250f, Width / Height);
            var p = view.WorldToScreen(centres[j], Width, Height);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= Width && p.Y >= 0 && p.Y <= Height,
                $"level {n}: from {centres[i]} the track {Ahead} units ahead ({centres[j]}) is off screen at ({p.X:0}, {p.Y:0})");
        }
    }

    // the stored template keeps no segment list: the middle of each ring's top edge
    private static List<Vector3> TrackCentres(SceneObject root)
    {
        var list = new List<Vector3>();
        foreach (var chunk in root.FindAllInChildren<MeshSource>(includeInactive: true).Where(m => m.Owner.Name.StartsWith("Chunk-", StringComparison.Ordinal)))
        {
            var p = chunk.Mesh!.Positions;
            // Skips the first and last ring-sized block of vertices: a mesh of five blocks yields
            // blocks 1 to 3. Centres are appended in the order the chunks are found, which must
            // follow the track for the distances to mean anything.
            for (int r = TrackSurface.RingSize; r + TrackSurface.RingSize <= p.Length - TrackSurface.RingSize; r += TrackSurface.RingSize)
                list.Add(chunk.Transform.PointToWorld((p[r] + p[r + 1]) * 0.5f));
        }
        return list;
    }
}
