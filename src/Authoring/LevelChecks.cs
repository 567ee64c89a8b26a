using System.Globalization;
using System.Numerics;
using Jelly.Collectables;
using Levels.Level.Generator;
using Levels.Obstacles;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Authoring;

/// <summary>Something stood on the track, with where it came from in the source (for messages).</summary>
public sealed record Placement(SceneObject Object, string Source, int Segment, float X);

/// <summary>
/// Where things stand in the track's own terms: `x` across (right of the centre line) and `s` along
/// (distance travelled from the first segment, cuts included), each read in the frame of the segment
/// the thing was stood on. The track bends gently, so one segment's frame holds a whole obstacle.
/// </summary>
public sealed class TrackFrame
{
    private readonly IReadOnlyList<TransformPoint> segments;
    private readonly float[] along;

    public TrackFrame(LevelBuilder builder)
    {
        segments = builder.Segments;
        along = new float[segments.Count];
        for (int i = 1; i < segments.Count; i++)
            along[i] = along[i - 1] + Vector3.Distance(segments[i - 1].Position, segments[i].Position);
    }

    public int Count => segments.Count;
    public float Along(int segment) => along[segment];
    public float Width(int segment) => segments[segment].Scale.X;
    public TransformPoint this[int segment] => segments[segment];

    public int Nearest(Vector3 world)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < segments.Count; i++)
        {
            float d = Vector3.DistanceSquared(segments[i].Position, world);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>(x across, s along) of a world point, in the frame of <paramref name="segment"/>.</summary>
    public Vector2 Local(Vector3 world, int segment)
    {
        var p = segments[segment];
        var l = Vector3.Transform(world - p.Position, Quaternion.Inverse(Rotations.LookRotation(p.Forward, p.Up)));
        return new Vector2(l.X, along[segment] + l.Z);
    }
}

/// <summary>The ground an obstacle's solid pieces cover, in track terms: boxes, and discs for what turns.</summary>
public readonly record struct Footprint(float X0, float X1, float S0, float S1, bool Disc = false)
{
    public Vector2 Centre => new((X0 + X1) / 2f, (S0 + S1) / 2f);
    public float Radius => (X1 - X0) / 2f;

    public float DistanceTo(Vector2 p)
    {
        if (Disc) return MathF.Max(0f, Vector2.Distance(p, Centre) - Radius);
        float dx = MathF.Max(0f, MathF.Max(X0 - p.X, p.X - X1)), ds = MathF.Max(0f, MathF.Max(S0 - p.Y, p.Y - S1));
        return MathF.Sqrt(dx * dx + ds * ds);
    }

    public float DistanceTo(Footprint o)
    {
        float dx = MathF.Max(0f, MathF.Max(X0 - o.X1, o.X0 - X1)), ds = MathF.Max(0f, MathF.Max(S0 - o.S1, o.S0 - S1));
        return MathF.Sqrt(dx * dx + ds * ds);
    }

    public static Footprint Around(IEnumerable<Vector2> points)
    {
        float x0 = float.MaxValue, x1 = float.MinValue, s0 = float.MaxValue, s1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            s0 = MathF.Min(s0, p.Y); s1 = MathF.Max(s1, p.Y);
        }
        return new Footprint(x0, x1, s0, s1);
    }

    public static Footprint Round(Vector2 centre, float r) => new(centre.X - r, centre.X + r, centre.Y - r, centre.Y + r, true);
}

/// <summary>
/// The solid pieces of an obstacle (triggers left out) in world space, and what its moving parts sweep:
/// a part under an <see cref="ObjectSlider"/> covers both ends of its travel and the way between, one
/// under an <see cref="ObjectRotator"/> the disc it turns through.
/// </summary>
public static class ObstacleShape
{
    public enum Motion { None, Slides, Turns }

    public sealed record Piece(Vector3[] Corners, Vector3 Travel, Motion Motion, Vector3 Axis, string Owner);

    public static List<Piece> Pieces(SceneObject obstacle)
    {
        var list = new List<Piece>();
        foreach (var c in obstacle.FindAllInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger) continue;
            var t = c.Owner.Transform;
            var corners = c.LocalExtremes().Select(t.PointToWorld).ToArray();
            var slider = c.Owner.FindInParents<ObjectSlider>(includeInactive: true);
            var rotator = c.Owner.FindInParents<ObjectRotator>(includeInactive: true);
            if (slider != null)
            {
                var parent = slider.Transform.Parent;
                var travel = slider.Along * slider.Distance;
                var world = parent == null ? travel : parent.PointToWorld(travel) - parent.PointToWorld(Vector3.Zero);
                list.Add(new Piece(corners, world, Motion.Slides, default, c.Owner.Name));
            }
            else if (rotator != null) list.Add(new Piece(corners, default, Motion.Turns, rotator.Transform.Position, c.Owner.Name));
            else list.Add(new Piece(corners, default, Motion.None, default, c.Owner.Name));
        }
        return list;
    }

    /// <summary>Footprints in track terms, one per solid piece, moving pieces as what they sweep.</summary>
    public static List<Footprint> Footprints(SceneObject obstacle, TrackFrame track, int segment)
    {
        var list = new List<Footprint>();
        foreach (var p in Pieces(obstacle))
        {
            switch (p.Motion)
            {
                case Motion.Slides:
                    list.Add(Footprint.Around(p.Corners.SelectMany(c => new[] { c - p.Travel, c + p.Travel }).Select(c => track.Local(c, segment))));
                    break;
                case Motion.Turns:
                    var axis = track.Local(p.Axis, segment);
                    float r = p.Corners.Max(c => Vector2.Distance(track.Local(c, segment), axis));
                    list.Add(Footprint.Round(axis, r));
                    break;
                default:
                    list.Add(Footprint.Around(p.Corners.Select(c => track.Local(c, segment))));
                    break;
            }
        }
        return list;
    }

    public static bool Moves(SceneObject obstacle) =>
        obstacle.FindInChildren<ObjectSlider>(includeInactive: true) != null || obstacle.FindInChildren<ObjectRotator>(includeInactive: true) != null;
}

/// <summary>
/// Checks of a built level before anything of it is written: what a player could not get past or
/// could not fairly reach. Each failure is one message naming the level and the place.
/// </summary>
public sealed class LevelChecks
{
    /// <summary>The jelly's size at the start of a run.</summary>
    public const float StartSize = 1f;
    /// <summary>A way through a row is at least this many times the largest size the jelly can have there.</summary>
    public const float WayPerSize = 1.5f;
    /// <summary>Room kept between an obstacle and a cut's edge or a hole.</summary>
    public const float GapRoom = 2f;
    // pieces closer than this along the track stand in one row: the jelly cannot weave between them
    private const float RowDepth = 0.5f;

    private readonly LevelSource src;
    private readonly TrackFrame track;
    private readonly List<(Placement P, List<Footprint> F)> obstacles = new();
    private readonly List<(Placement P, Footprint F)> holes = new();
    private readonly List<(Placement P, Vector2 At, float Radius, float Weight)> items = new();
    private readonly List<(int After, float S0, float S1)> cuts = new();

    public LevelChecks(LevelSource src, LevelBuilder builder, IEnumerable<Placement> obstacles, IEnumerable<Placement> items)
    {
        this.src = src;
        track = new TrackFrame(builder);
        foreach (var o in obstacles) this.obstacles.Add((o, ObstacleShape.Footprints(o.Object, track, o.Segment)));
        foreach (var i in items)
        {
            var ball = i.Object.Find<BallCollider>();
            float weight = i.Object.Find<CollectableItem>()?.Weight ?? 0f;
            this.items.Add((i, track.Local(i.Object.Transform.Position, i.Segment), ball?.Radius ?? 0f, weight));
        }
        for (int k = 0; k < src.Holes.Length; k++)
        {
            var h = src.Holes[k];
            int first = h.Segment - h.Length + 1;
            float half = track.Width(h.Segment) / 2f;
            var f = new Footprint(MathF.Max(-half, h.X - h.Width / 2f), MathF.Min(half, h.X + h.Width / 2f), track.Along(first - 1), track.Along(h.Segment));
            holes.Add((new Placement(null!, $"holes[{k}]", h.Segment, h.X), f));
        }
        // the cuts that fire, by the regular segment before each
        int segments = (int)MathF.Ceiling(src.Builder.LevelLength / src.Builder.SectorLength);
        int next = 0, regular = 0;
        for (int i = 0; i < segments; i++)
        {
            if (next < src.Separations.Length && i == (int)MathF.Ceiling(src.Separations[next].Value * segments))
            {
                next++;
                if (regular > 0 && regular < track.Count)
                    cuts.Add((regular - 1, track.Along(regular - 1), track.Along(regular) - src.Builder.SectorLength));
                continue;
            }
            regular++;
        }
    }

    public void Run()
    {
        float finish = track.Along(track.Count - 1);
        foreach (var (p, fs) in obstacles)
            foreach (var f in fs)
                if (f.S1 > finish + 1e-3f)
                    Fail(p, string.Format(CultureInfo.InvariantCulture, "reaches {0:0.0} units into the finish stretch, which must stay clear", f.S1 - finish));

        foreach (var (item, at, radius, _) in items)
            foreach (var (p, fs) in obstacles)
                foreach (var f in fs)
                    if (f.DistanceTo(at) < radius)
                        Fail(item.Source, item, "lies inside " + (ObstacleShape.Moves(p.Object) ? "the sweep of " : "") + ShapeWhere(p) + "; an item there cannot be taken unhurt");

        foreach (var (p, fs) in obstacles)
            foreach (var f in fs)
            {
                foreach (var (after, s0, s1) in cuts)
                {
                    float d = MathF.Max(0f, MathF.Max(s0 - f.S1, f.S0 - s1));
                    if (d < GapRoom)
                        Fail(p, string.Format(CultureInfo.InvariantCulture, "stands {0:0.0} units from the cut after segment {1}; keep {2} units clear", d, after, GapRoom));
                }
                foreach (var (h, hf) in holes)
                {
                    float d = f.DistanceTo(hf);
                    if (d < GapRoom)
                        Fail(p, string.Format(CultureInfo.InvariantCulture, "stands {0:0.0} units from {1} at segment {2}; keep {3} units clear", d, h.Source, h.Segment, GapRoom));
                }
            }

        CheckRows();
    }

    // Every obstacle and every hole anchors a row: what stands or gapes within half a unit of it along the run.
    private void CheckRows()
    {
        var all = obstacles.SelectMany(o => o.F).Concat(holes.Select(h => h.F)).ToList();
        var anchors = obstacles.Select(o => (o.P, S0: o.F.Min(f => f.S0), S1: o.F.Max(f => f.S1)))
            .Concat(holes.Select(h => (h.P, S0: h.F.S0, S1: h.F.S1)));
        foreach (var (p, a0, a1) in anchors)
        {
            float s0 = a0 - RowDepth, s1 = a1 + RowDepth;
            float size = StartSize + items.Where(i => i.At.Y < s0).Sum(i => i.Weight);
            float need = WayPerSize * size;
            float half = track.Width(p.Segment) / 2f;
            var blocked = all.Where(f => f.S1 >= s0 && f.S0 <= s1)
                .Select(f => (X0: Math.Clamp(f.X0, -half, half), X1: Math.Clamp(f.X1, -half, half)))
                .OrderBy(b => b.X0).ToList();
            float best = 0f, from = -half;
            foreach (var (x0, x1) in blocked)
            {
                best = MathF.Max(best, x0 - from);
                from = MathF.Max(from, x1);
            }
            best = MathF.Max(best, half - from);
            if (best < need)
                Fail(p, string.Format(CultureInfo.InvariantCulture,
                    "leaves a way through of {0:0.00} units across its row, but the jelly can be {1:0.00} big there and needs {2:0.00}", best, size, need));
        }
    }

    private string ShapeWhere(Placement p) => string.Format(CultureInfo.InvariantCulture, "the {0} of {1} at segment {2}", p.Object.Name, p.Source, p.Segment);

    private void Fail(Placement p, string what) => Fail(p.Source, p, what);

    private void Fail(string source, Placement p, string what) =>
        throw new AuthoringException(string.Format(CultureInfo.InvariantCulture, "{0}: level {1}: {2} ({3}) at segment {4}, x {5:0.##} {6}",
            src.File, src.Number, source, p.Object?.Name ?? "Hole", p.Segment, p.X, what));
}
