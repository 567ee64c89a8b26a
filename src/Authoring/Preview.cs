using System.Globalization;
using System.Numerics;
using Levels.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Authoring;

/// <summary>
/// Top-down picture of a built level, read back from its stored template: chunk tops (alternating
/// shades, so cuts show), track sides, obstacles, items and the finish. +z runs up the picture.
/// </summary>
public sealed class Preview(ContentLibrary content)
{
    private const float PixelsPerUnit = 6f;
    private const int Margin = 24;

    private static readonly (byte R, byte G, byte B) Background = (28, 32, 44);
    private static readonly (byte R, byte G, byte B)[] ChunkTops = [(120, 200, 190), (90, 160, 215)];
    private static readonly (byte R, byte G, byte B) Side = (60, 70, 90);
    private static readonly (byte R, byte G, byte B) Edge = (235, 240, 245);
    private static readonly (byte R, byte G, byte B) Obstacle = (230, 70, 70);
    private static readonly (byte R, byte G, byte B) Item = (250, 210, 60);
    private static readonly (byte R, byte G, byte B) Finish = (255, 255, 255);

    public sealed record Picture(int Width, int Height, byte[] Rgb);

    public Picture Render(int level)
    {
        var path = LevelAuthoring.TemplatePath(level);
        if (!content.Exists<TemplateAsset>(path)) throw new AuthoringException($"level {level} is not built: \"{path}\" does not exist (run `levels` first)");
        var scene = new Scene("Preview");
        var root = Templates.Build(scene, content.Load<TemplateAsset>(path), null, content);
        var level0 = root.Find<LevelObject>() ?? throw new AuthoringException($"{path} has no LevelObject on its root");

        var chunks = root.FindAllInChildren<MeshSource>(includeInactive: true)
            .Where(m => m.Owner.Name.StartsWith("Chunk-", StringComparison.Ordinal) && m.Mesh != null).ToList();
        var obstacles = root.Transform.FindChild("Obstacles")?.Children.Select(c => c.Position).ToList() ?? [];
        var items = root.Transform.FindChild("Items")?.Children.Select(c => c.Position).ToList() ?? [];
        var finish = level0.Info.FinishPosition;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in chunks)
            foreach (var p in c.Mesh!.Positions)
            {
                var w = c.Transform.PointToWorld(p);
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
            }
        if (chunks.Count == 0) { min = new Vector2(-1); max = new Vector2(1); }

        int width = (int)MathF.Ceiling((max.X - min.X) * PixelsPerUnit) + 2 * Margin;
        int height = (int)MathF.Ceiling((max.Y - min.Y) * PixelsPerUnit) + 2 * Margin;
        var canvas = new Canvas(width, height, Background);
        Vector2 ToPixel(Vector3 w) => new((w.X - min.X) * PixelsPerUnit + Margin, height - 1 - ((w.Z - min.Y) * PixelsPerUnit + Margin));

        // Sides first (dark), then tops over them, so banked tracks show their lower edge.
        for (int pass = 0; pass < 2; pass++)
            for (int ci = 0; ci < chunks.Count; ci++)
            {
                var m = chunks[ci].Mesh!;
                var t = chunks[ci].Transform;
                var pos = m.Positions;
                var uv = m.Uv0;
                var tri = m.Triangles;
                for (int i = 0; i < tri.Length; i += 3)
                {
                    int a = tri[i], b = tri[i + 1], c = tri[i + 2];
                    bool top = uv != null && uv[a].X > 0.5f && uv[b].X > 0.5f && uv[c].X > 0.5f && m.Normals.Length > a && m.Normals[a].Y > 0f;
                    if (top != (pass == 1)) continue;
                    canvas.Triangle(ToPixel(t.PointToWorld(pos[a])), ToPixel(t.PointToWorld(pos[b])), ToPixel(t.PointToWorld(pos[c])),
                        top ? ChunkTops[ci % ChunkTops.Length] : Side);
                }
            }

        // Track edges: the top corners of every ring.
        foreach (var c in chunks)
        {
            var p = c.Mesh!.Positions;
            int rings = p.Length / TrackSurface.RingSize - 2;
            for (int r = 0; r + 1 < rings; r++)
            {
                int a = TrackSurface.RingSize * (1 + r), b = a + TrackSurface.RingSize;
                canvas.Line(ToPixel(c.Transform.PointToWorld(p[a])), ToPixel(c.Transform.PointToWorld(p[b])), Edge);
                canvas.Line(ToPixel(c.Transform.PointToWorld(p[a + 1])), ToPixel(c.Transform.PointToWorld(p[b + 1])), Edge);
            }
        }

        foreach (var o in obstacles) canvas.Square(ToPixel(o), 4, Obstacle);
        foreach (var i in items) canvas.Disc(ToPixel(i), 3, Item);
        var f = ToPixel(finish);
        canvas.Line(f - new Vector2(14, 0), f + new Vector2(14, 0), Finish);
        canvas.Line(f - new Vector2(14, 1), f + new Vector2(14, -1), Finish);
        canvas.Square(f, 2, Finish);
        return new Picture(width, height, canvas.Rgb);
    }

    public string Write(int level, string folder)
    {
        var pic = Render(level);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, level.ToString(CultureInfo.InvariantCulture) + ".png");
        using (var s = File.Create(file)) Png.Write(s, pic.Width, pic.Height, pic.Rgb);
        return file;
    }

    private sealed class Canvas
    {
        public readonly int Width, Height;
        public readonly byte[] Rgb;

        public Canvas(int width, int height, (byte R, byte G, byte B) fill)
        {
            Width = width;
            Height = height;
            Rgb = new byte[width * height * 3];
            for (int i = 0; i < Rgb.Length; i += 3) { Rgb[i] = fill.R; Rgb[i + 1] = fill.G; Rgb[i + 2] = fill.B; }
        }

        public void Set(int x, int y, (byte R, byte G, byte B) c)
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
            int i = (y * Width + x) * 3;
            Rgb[i] = c.R; Rgb[i + 1] = c.G; Rgb[i + 2] = c.B;
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, (byte R, byte G, byte B) col)
        {
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) return;
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(b, c, p), w1 = Edge(c, a, p), w2 = Edge(a, b, p);
                    if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) Set(x, y, col);
                }
        }

        private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        public void Line(Vector2 a, Vector2 b, (byte R, byte G, byte B) col)
        {
            int n = (int)MathF.Ceiling(MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y))) + 1;
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(a, b, (float)i / n);
                Set((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), col);
            }
        }

        public void Square(Vector2 c, int half, (byte R, byte G, byte B) col)
        {
            for (int y = -half; y <= half; y++)
                for (int x = -half; x <= half; x++) Set((int)c.X + x, (int)c.Y + y, col);
        }

        public void Disc(Vector2 c, int r, (byte R, byte G, byte B) col)
        {
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) Set((int)c.X + x, (int)c.Y + y, col);
        }
    }
}
