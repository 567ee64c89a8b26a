/*
 * Turns a built level into a PNG map. Write calls Render, which instantiates the level's stored
 * template in a scratch scene, measures the chunk meshes to size the picture, and paints onto a
 * Canvas through one world-to-pixel mapping. There is no depth test: later paint replaces earlier
 * paint, so the order of the drawing steps in Render decides what stays visible. Canvas holds the
 * pixel bytes and drops whatever falls outside them, which lets the drawing code skip clipping.
 * The finished bytes go to Png.Write.
 */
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
    /// <summary>
    /// Scale of the picture: a track 100 units long takes 600 pixels, plus Margin at both ends, so
    /// 648 rows.
    /// </summary>
    private const float PixelsPerUnit = 6f;
    private const int Margin = 24;

    private static readonly (byte R, byte G, byte B) Background = (28, 32, 44);
    private static readonly (byte R, byte G, byte B)[] ChunkTops = [(120, 200, 190), (90, 160, 215)];
    private static readonly (byte R, byte G, byte B) Side = (60, 70, 90);
    private static readonly (byte R, byte G, byte B) Edge = (235, 240, 245);
    private static readonly (byte R, byte G, byte B) Pit = (8, 8, 12);
    private static readonly (byte R, byte G, byte B) PitRim = (250, 120, 40);
    private static readonly (byte R, byte G, byte B) CutMark = (255, 236, 120);
    private static readonly (byte R, byte G, byte B) Travel = (255, 255, 255);
    // one colour per obstacle kind (the template's name), so a glance tells a gate from a slider
    private static readonly Dictionary<string, (byte R, byte G, byte B)> Kinds = new()
    {
        ["Block"] = (230, 70, 70), ["BlockLeft"] = (230, 70, 70), ["BlockRight"] = (230, 70, 70),
        ["Bar"] = (240, 140, 60), ["Wall"] = (200, 60, 120), ["Spikes"] = (255, 90, 180),
        ["Spinner"] = (170, 90, 255), ["GateLeft"] = (150, 40, 40), ["GateRight"] = (150, 40, 40), ["GateMiddle"] = (150, 40, 40),
        ["Slider"] = (255, 160, 0), ["Piston"] = (120, 230, 90),
    };
    /// <summary>
    /// Fallback for an obstacle whose object name is not a key in Kinds.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Obstacle = (230, 70, 70);
    private static readonly (byte R, byte G, byte B) Item = (250, 210, 60);
    private static readonly (byte R, byte G, byte B) Finish = (255, 255, 255);

    /// <summary>
    /// Rgb holds three bytes per pixel, row by row from the top, which is the layout Png.Write
    /// expects. It is the canvas's own array, not a copy.
    /// </summary>
    public sealed record Picture(int Width, int Height, byte[] Rgb);

    /// <summary>
    /// Needs the level's template to exist already and throws AuthoringException when it does not,
    /// or when its root has no LevelObject.
    /// </summary>
    public Picture Render(int level)
    {
        var path = LevelAuthoring.TemplatePath(level);
        if (!content.Exists<TemplateAsset>(path)) throw new AuthoringException($"level {level} is not built: \"{path}\" does not exist (run `levels` first)");
        var scene = new Scene("Preview");
        var root = Templates.Build(scene, content.Load<TemplateAsset>(path), null, content);
        var level0 = root.Find<LevelObject>() ?? throw new AuthoringException($"{path} has no LevelObject on its root");

        // The order of this list matters: shades alternate by index, and the cut marks join each
        // chunk to the one after it. Dropping null meshes here is what permits the Mesh! uses
        // below.
        var chunks = root.FindAllInChildren<MeshSource>(includeInactive: true)
            .Where(m => m.Owner.Name.StartsWith("Chunk-", StringComparison.Ordinal) && m.Mesh != null).ToList();
        // A missing group simply gives an empty list, so a level without obstacles, holes or items
        // still renders.
        var obstacles = root.Transform.FindChild("Obstacles")?.Children.Select(c => c.Owner).ToList() ?? [];
        var holes = root.Transform.FindChild("Holes")?.Children.Select(c => c.Owner).ToList() ?? [];
        var items = root.Transform.FindChild("Items")?.Children.Select(c => c.Position).ToList() ?? [];
        var finish = level0.Info.FinishPosition;

        // Starting from inverted extremes lets the first vertex set both bounds. The second
        // component holds world z, not y. Only chunk vertices count, so an obstacle reaching
        // beyond the track and margin is cut off at the border.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in chunks)
            foreach (var p in c.Mesh!.Positions)
            {
                var w = c.Transform.PointToWorld(p);
                min = Vector2.Min(min, new Vector2(w.X, w.Z));
                max = Vector2.Max(max, new Vector2(w.X, w.Z));
            }
        // Without chunks the bounds would stay inverted and give a negative size; this 2 by 2 unit
        // box yields a 60 by 60 pixel picture instead.
        if (chunks.Count == 0) { min = new Vector2(-1); max = new Vector2(1); }

        int width = (int)MathF.Ceiling((max.X - min.X) * PixelsPerUnit) + 2 * Margin;
        int height = (int)MathF.Ceiling((max.Y - min.Y) * PixelsPerUnit) + 2 * Margin;
        var canvas = new Canvas(width, height, Background);
        // Row 0 is the top of the image, so z is flipped. In a picture 648 rows high, the lowest z
        // lands on row 623 and a point 100 units further on lands on row 23.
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
                    // A triangle counts as top surface when its three corners have u above 0.5 and
                    // its first corner's normal points up. A mesh without Uv0 therefore has no
                    // tops and is painted wholly in the side colour.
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
            // Positions are read as blocks of RingSize vertices, and the first and last blocks are
            // left out. With 12 blocks, rings is 10 and the loop joins blocks 1 to 10; vertices 0
            // and 1 of a block are its two top corners.
            int rings = p.Length / TrackSurface.RingSize - 2;
            for (int r = 0; r + 1 < rings; r++)
            {
                int a = TrackSurface.RingSize * (1 + r), b = a + TrackSurface.RingSize;
                canvas.Line(ToPixel(c.Transform.PointToWorld(p[a])), ToPixel(c.Transform.PointToWorld(p[b])), Edge);
                canvas.Line(ToPixel(c.Transform.PointToWorld(p[a + 1])), ToPixel(c.Transform.PointToWorld(p[b + 1])), Edge);
            }
        }

        // Cuts: a bright band across the gap between the end of one chunk and the start of the next.
        for (int ci = 0; ci + 1 < chunks.Count; ci++)
        {
            var a = chunks[ci].Mesh!.Positions;
            var b = chunks[ci + 1].Mesh!.Positions;
            // The facing rings are the second-to-last block of this chunk and the second block of
            // the next, matching the blocks skipped for the edges. Meshes too short to hold them
            // are passed over.
            int end = a.Length - 2 * TrackSurface.RingSize, start = TrackSurface.RingSize;
            if (end < 0 || b.Length <= start + 1) continue;
            var ta = chunks[ci].Transform;
            var tb = chunks[ci + 1].Transform;
            // Five lines bridge the gap at 0, 25, 50, 75 and 100 percent of the track's width; the
            // two lines after the loop close the band along both rings.
            for (int k = 0; k <= 4; k++)
            {
                float share = k / 4f;
                var from = Vector3.Lerp(ta.PointToWorld(a[end]), ta.PointToWorld(a[end + 1]), share);
                var to = Vector3.Lerp(tb.PointToWorld(b[start]), tb.PointToWorld(b[start + 1]), share);
                canvas.Line(ToPixel(from), ToPixel(to), CutMark);
            }
            canvas.Line(ToPixel(ta.PointToWorld(a[end])), ToPixel(ta.PointToWorld(a[end + 1])), CutMark);
            canvas.Line(ToPixel(tb.PointToWorld(b[start])), ToPixel(tb.PointToWorld(b[start + 1])), CutMark);
        }

        // Holes: black pits with a hot rim, over the track they cut out.
        foreach (var h in holes)
        {
            var t = h.Transform;
            // A hole is the unit square around its local origin, so its transform supplies place,
            // heading and size.
            Vector3 Corner(float x, float z) => t.PointToWorld(new Vector3(x, 0f, z));
            Vector2 c00 = ToPixel(Corner(-0.5f, -0.5f)), c10 = ToPixel(Corner(0.5f, -0.5f)), c11 = ToPixel(Corner(0.5f, 0.5f)), c01 = ToPixel(Corner(-0.5f, 0.5f));
            canvas.Triangle(c00, c10, c11, Pit);
            canvas.Triangle(c00, c11, c01, Pit);
            canvas.Line(c00, c10, PitRim); canvas.Line(c10, c11, PitRim); canvas.Line(c11, c01, PitRim); canvas.Line(c01, c00, PitRim);
            canvas.Line(c00, c11, PitRim); canvas.Line(c10, c01, PitRim);
        }

        // Obstacles: each solid piece's outline filled in its kind's colour; what slides shows its travel, what turns its disc.
        foreach (var o in obstacles)
        {
            var colour = Kinds.TryGetValue(o.Name, out var k) ? k : Obstacle;
            var pieces = ObstacleShape.Pieces(o);
            // An obstacle that yields no pieces still gets a 9 by 9 pixel mark at its position.
            if (pieces.Count == 0) { canvas.Square(ToPixel(o.Transform.Position), 4, colour); continue; }
            foreach (var piece in pieces)
            {
                if (piece.Motion == ObstacleShape.Motion.Turns)
                {
                    var axis = ToPixel(piece.Axis);
                    // The radius is measured in pixels to the farthest corner, so the ring
                    // encloses the area the piece sweeps as it turns.
                    float r = piece.Corners.Max(c => Vector2.Distance(ToPixel(c), axis));
                    canvas.Ring(axis, r, colour);
                }
                if (piece.Motion == ObstacleShape.Motion.Slides)
                {
                    // The mean of the corners serves as the centre. Travel is applied to both
                    // sides of it, so the line drawn is twice as long as Travel. The hull is
                    // filled afterwards and covers the line's middle.
                    var at = piece.Corners.Aggregate(Vector3.Zero, (a, c) => a + c) / piece.Corners.Length;
                    canvas.Line(ToPixel(at - piece.Travel), ToPixel(at + piece.Travel), Travel);
                    canvas.Square(ToPixel(at - piece.Travel), 1, Travel);
                    canvas.Square(ToPixel(at + piece.Travel), 1, Travel);
                }
                FillHull(canvas, piece.Corners.Select(ToPixel).ToList(), colour);
            }
        }
        foreach (var i in items) canvas.Disc(ToPixel(i), 3, Item);
        var f = ToPixel(finish);
        canvas.Line(f - new Vector2(14, 0), f + new Vector2(14, 0), Finish);
        // Repeats the bar one row higher, making it two pixels thick.
        canvas.Line(f - new Vector2(14, 1), f + new Vector2(14, -1), Finish);
        canvas.Square(f, 2, Finish);
        return new Picture(width, height, canvas.Rgb);
    }

    // The pieces are boxes seen from above: fill the convex outline of their corners.
    private static void FillHull(Canvas canvas, List<Vector2> points, (byte R, byte G, byte B) colour)
    {
        // A fan from the first hull point fills the shape, which works because the hull is convex.
        // A piece seen edge-on leaves fewer than three points and gets small squares at them, so
        // it does not vanish.
        var hull = Hull(points);
        for (int i = 1; i + 1 < hull.Count; i++) canvas.Triangle(hull[0], hull[i], hull[i + 1], colour);
        if (hull.Count < 3) foreach (var p in hull) canvas.Square(p, 1, colour);
    }

    /// <summary>
    /// Builds the convex outline by sweeping the sorted points left to right, then back. Corners
    /// that coincide from above are merged first. For the corners of a unit square plus its centre,
    /// the result is the four corners, with the centre dropped.
    /// </summary>
    private static List<Vector2> Hull(List<Vector2> pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var h = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            // Marks where this sweep begins, so the return sweep cannot pop points settled by the
            // first.
            int start = h.Count;
            foreach (var v in pass == 0 ? p : Enumerable.Reverse(p))
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(v);
            }
            // The last point of each sweep is also the first of the other, so it is removed to
            // avoid listing it twice.
            h.RemoveAt(h.Count - 1);
        }
        return h;
    }

    /// <summary>
    /// Rendering comes first, so a level that is not built throws before a folder or file is
    /// created. An existing picture of the same level is overwritten.
    /// </summary>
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
            // As uint, a negative coordinate becomes huge (-1 turns into 4294967295), so one
            // comparison rejects both ends. The shape methods rely on this for clipping.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
            int i = (y * Width + x) * 3;
            Rgb[i] = c.R; Rgb[i + 1] = c.G; Rgb[i + 2] = c.B;
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, (byte R, byte G, byte B) col)
        {
            // Twice the signed area. Near-zero triangles are skipped because one collapsed to a
            // point would pass the inside test for its whole bounding box.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-6f) return;
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(b, c, p), w1 = Edge(c, a, p), w2 = Edge(a, b, p);
                    // Accepting either sign makes the winding irrelevant, which matters since
                    // flipping z reverses it. Zero counts as inside, so triangles sharing an edge
                    // leave no seam.
                    if ((w0 >= 0 && w1 >= 0 && w2 >= 0) || (w0 <= 0 && w1 <= 0 && w2 <= 0)) Set(x, y, col);
                }
        }

        /// <summary>
        /// The sign tells on which side of the line a to b the point lies; inside Canvas this name
        /// hides the Edge colour.
        /// </summary>
        private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        public void Line(Vector2 a, Vector2 b, (byte R, byte G, byte B) col)
        {
            // Steps stay below one pixel on the longer axis, so the line has no gaps: a run of 10
            // by 4 pixels gives n = 11. The added 1 also avoids dividing by zero when both ends
            // coincide.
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

        public void Ring(Vector2 c, float r, (byte R, byte G, byte B) col)
        {
            // Six chords per pixel of radius is close to the circumference, so each is about a
            // pixel long: radius 10 gives 60. Small rings keep at least 12.
            int n = Math.Max(12, (int)(r * 6));
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Line(c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1)), col);
            }
        }

        /// <summary>
        /// Radius 3 spans 7 pixels and fills 29 of them.
        /// </summary>
        public void Disc(Vector2 c, int r, (byte R, byte G, byte B) col)
        {
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) Set((int)c.X + x, (int)c.Y + y, col);
        }
    }
}
