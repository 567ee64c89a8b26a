using System;
using System.Collections.Generic;
using System.Numerics;
using Dependencies.Core.Engine;
using Levels.Obstacles;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Autoplay;

/// <summary>
/// What the pilot has seen of the track ahead, on a grid fixed to the world: one ray straight down per
/// cell says ground, something standing on it, or nothing (a hole, past the edge). The track and what
/// stands on it do not move, so each row is looked at once, when it comes into sight; that keeps a
/// long look-ahead cheap. Whatever turns about an axis is kept as the whole disc it sweeps, and whatever
/// slides as a row of discs along its travel, not where it happened to be.
/// </summary>
internal sealed class TrackMap
{
    public const float Cell = 0.25f;
    public const byte Unknown = 0, Ground = 1, Blocked = 2, Void = 3;
    // wider than the widest track, with room for the bends between two rows
    private const int Columns = 40;
    private const float RayLift = 3f;
    private const float RayLength = 12f;

    public sealed class Row
    {
        public int FirstColumn;
        public readonly byte[] Cells = new byte[Columns];
        public bool AnyGround;
        public bool AnyBlocked;
        public float GroundY;
        // columns from each cell to the nearest blocked one, and the first and last blocked
        private readonly short[] blockedAway = new short[Columns];
        private int firstBlocked, lastBlocked;

        public byte At(int column)
        {
            int i = column - FirstColumn;
            return (uint)i < Columns ? Cells[i] : Unknown;
        }

        /// <summary>How far across from the middle of the column the nearest blocked cell's middle is.</summary>
        public float BlockedDistance(int column)
        {
            if (!AnyBlocked) return float.PositiveInfinity;
            int i = column - FirstColumn;
            int away = (uint)i < Columns ? blockedAway[i] : Math.Min(Math.Abs(i - firstBlocked), Math.Abs(i - lastBlocked));
            return away * Cell;
        }

        public void Measure()
        {
            firstBlocked = Array.IndexOf(Cells, Blocked);
            AnyBlocked = firstBlocked >= 0;
            if (!AnyBlocked) return;
            lastBlocked = Array.LastIndexOf(Cells, Blocked);
            short away = short.MaxValue;
            for (int i = 0; i < Columns; i++)
            {
                away = Cells[i] == Blocked ? (short)0 : away == short.MaxValue ? away : (short)(away + 1);
                blockedAway[i] = away;
            }
            away = short.MaxValue;
            for (int i = Columns - 1; i >= 0; i--)
            {
                away = Cells[i] == Blocked ? (short)0 : away == short.MaxValue ? away : (short)(away + 1);
                if (away < blockedAway[i]) blockedAway[i] = away;
            }
        }
    }

    public readonly record struct Sweep(Vector2 Centre, float Radius);

    private readonly Scene scene;
    private readonly uint mask;
    private readonly Dictionary<int, Row> rows = new();
    private readonly List<Sweep> sweeps = new();
    private readonly HashSet<object> sweepsSeen = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> stale = new();
    private readonly Stack<Row> spare = new();

    public TrackMap(Scene scene, uint obstacleMask)
    {
        this.scene = scene;
        mask = obstacleMask | Physics.Mask(LayerID.World);
    }

    public IReadOnlyList<Sweep> Sweeps => sweeps;

    /// <summary>Rays cast so far.</summary>
    public long Rays { get; private set; }

    public static int RowOf(float z) => (int)MathF.Round(z / Cell);
    public static int ColumnOf(float x) => (int)MathF.Round(x / Cell);

    public Row? RowAt(int row) => rows.TryGetValue(row, out var r) ? r : null;

    /// <summary>
    /// Looks at rows not yet seen up to <paramref name="horizon"/> ahead, nearest first, at most
    /// <paramref name="budget"/> a call so a first look is spread out; forgets the rows left behind.
    /// </summary>
    public void Look(Vector3 from, float horizon, int budget)
    {
        int first = RowOf(from.Z), last = RowOf(from.Z + horizon);
        stale.Clear();
        foreach (var key in rows.Keys) if (key < first - 8) stale.Add(key);
        foreach (var key in stale) { spare.Push(rows[key]); rows.Remove(key); }

        // each row is looked at around the middle of the ground of the row before, so the window follows the bends
        float centre = from.X, y = from.Y;
        for (int j = first; j <= last; j++)
        {
            var row = RowAt(j);
            if (row == null)
            {
                if (budget-- <= 0) break;
                row = spare.TryPop(out var reused) ? reused : new Row();
                rows[j] = row;
                Scan(row, j, centre, y);
            }
            if (row.AnyGround)
            {
                centre = GroundCentre(row);
                y = row.GroundY + 0.5f;
            }
        }
    }

    /// <summary>The middle of the ground seen across the track at <paramref name="z"/>, if any was.</summary>
    public float? CentreAt(float z) => RowAt(RowOf(z)) is { AnyGround: true } row ? GroundCentre(row) : null;

    private static float GroundCentre(Row row)
    {
        int lo = -1, hi = -1;
        for (int i = 0; i < Columns; i++)
        {
            if (row.Cells[i] == Void || row.Cells[i] == Unknown) continue;
            if (lo < 0) lo = i;
            hi = i;
        }
        return (row.FirstColumn + (lo + hi) / 2f) * Cell;
    }

    private void Scan(Row row, int j, float centreX, float y)
    {
        row.FirstColumn = ColumnOf(centreX) - Columns / 2;
        float z = j * Cell;
        float groundY = 0f;
        int grounds = 0;
        for (int i = 0; i < Columns; i++)
        {
            var origin = new Vector3((row.FirstColumn + i) * Cell, y + RayLift, z);
            Rays++;
            if (!Physics.CastRay(scene, origin, -Vector3.UnitY, out var hit, RayLength, mask)) row.Cells[i] = Void;
            else if (hit.Collider.Layer == LayerID.World) { row.Cells[i] = Ground; groundY += hit.Point.Y; grounds++; }
            else { row.Cells[i] = Blocked; NoteSweep(hit.Collider); }
        }
        row.AnyGround = grounds > 0;
        if (row.AnyGround) row.GroundY = groundY / grounds;
        row.Measure();
    }

    // Something that turns is kept as the disc its colliders sweep about the turning axis.
    private void NoteSweep(Collider hitCollider)
    {
        var obstacle = hitCollider.Owner.FindInParents<BaseObstacle>();
        if (obstacle?.Owner.FindInChildren<ObjectSlider>() is { } slider) { NoteSlide(slider); return; }
        var rotator = obstacle?.Owner.FindInChildren<ObjectRotator>();
        if (rotator == null || !sweepsSeen.Add(rotator)) return;
        var axisAt = rotator.Transform.Position;
        float radius = ReachAround(rotator.Owner, axisAt);
        if (radius > 0f) sweeps.Add(new Sweep(new Vector2(axisAt.X, axisAt.Z), radius));
    }

    // Discs as wide as the sliding part, close enough along its travel that they cover it end to end.
    private void NoteSlide(ObjectSlider slider)
    {
        if (!sweepsSeen.Add(slider)) return;
        float radius = ReachAround(slider.Owner, slider.Transform.Position);
        if (radius <= 0f) return;
        var (from, to) = slider.Travel;
        var parent = slider.Transform.Parent;
        var a = parent?.PointToWorld(from) ?? from;
        var b = parent?.PointToWorld(to) ?? to;
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        int n = (int)MathF.Ceiling(Vector2.Distance(a2, b2) / (radius * 0.5f));
        for (int k = 0; k <= n; k++) sweeps.Add(new Sweep(n == 0 ? a2 : Vector2.Lerp(a2, b2, k / (float)n), radius));
    }

    // How far across the ground the colliders under root reach from a point (seen from above).
    private static float ReachAround(SceneObject root, Vector3 at)
    {
        float radius = 0f;
        foreach (var c in root.FindAllInChildren<Collider>())
        {
            var t = c.Owner.Transform;
            foreach (var corner in c.LocalExtremes())
            {
                var p = t.PointToWorld(corner);
                radius = MathF.Max(radius, new Vector2(p.X - at.X, p.Z - at.Z).Length());
            }
        }
        return radius;
    }
}
