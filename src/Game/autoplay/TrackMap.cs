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
/// cell says ground, something standing on it, or nothing (a hole, past the edge). The track does not
/// move, so each row is looked at only twice (when it comes into sight and again half way there, for
/// anything that was not yet live the first time); that keeps a long look-ahead cheap. Whatever turns
/// about an axis is kept as the whole disc it sweeps, not where it happened to be.
/// </summary>
internal sealed class TrackMap
{
    public const float Cell = 0.25f;
    public const byte Unknown = 0, Ground = 1, Blocked = 2, Void = 3;
    // wider than the widest track, with room for the bends between two rows
    private const int Columns = 48;
    private const float RayLift = 3f;
    private const float RayLength = 12f;

    public sealed class Row
    {
        public int FirstColumn;
        public readonly byte[] Cells = new byte[Columns];
        public int Passes;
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

    public readonly record struct Sweep(Vector2 Centre, float Radius, float Top);

    private readonly Scene scene;
    private readonly uint mask;
    private readonly Dictionary<int, Row> rows = new();
    private readonly List<Sweep> sweeps = new();
    private readonly HashSet<ObjectRotator> sweepsSeen = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> stale = new();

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
    /// Looks at rows not yet seen up to <paramref name="horizon"/> ahead, nearest first, and again at the
    /// ones now half way; at most <paramref name="budget"/> rows a call so a first look is spread out.
    /// </summary>
    public void Look(Vector3 from, float horizon, int budget)
    {
        int first = RowOf(from.Z), last = RowOf(from.Z + horizon), half = RowOf(from.Z + horizon * 0.5f);
        stale.Clear();
        foreach (var key in rows.Keys) if (key < first - 8) stale.Add(key);
        foreach (var key in stale) rows.Remove(key);

        float centre = from.X, y = from.Y;
        for (int j = first; j <= last && budget > 0; j++)
        {
            var row = RowAt(j);
            if (row == null)
            {
                row = new Row();
                rows[j] = row;
                Scan(row, j, centre, y);
                budget--;
            }
            else if (row.Passes == 1 && j <= half)
            {
                Scan(row, j, centre, y);
                budget--;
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
        if (row.Passes == 0) row.FirstColumn = ColumnOf(centreX) - Columns / 2;
        float z = j * Cell;
        float groundY = 0f;
        int grounds = 0;
        for (int i = 0; i < Columns; i++)
        {
            var origin = new Vector3((row.FirstColumn + i) * Cell, y + RayLift, z);
            Rays++;
            byte seen;
            if (!Physics.CastRay(scene, origin, -Vector3.UnitY, out var hit, RayLength, mask)) seen = Void;
            else if (hit.Collider.Layer == LayerID.World) { seen = Ground; groundY += hit.Point.Y; grounds++; }
            else { seen = Blocked; NoteSweep(hit.Collider); }
            // a second look only adds: what stood there once may be there again
            if (row.Cells[i] != Blocked) row.Cells[i] = seen;
        }
        if (grounds > 0)
        {
            row.GroundY = row.AnyGround ? MathF.Min(row.GroundY, groundY / grounds) : groundY / grounds;
            row.AnyGround = true;
        }
        row.Passes++;
        row.Measure();
    }

    // Something that turns is kept as the disc its colliders sweep about the turning axis.
    private void NoteSweep(Collider hitCollider)
    {
        var obstacle = hitCollider.Owner.FindInParents<BaseObstacle>();
        var rotator = obstacle?.Owner.FindInChildren<ObjectRotator>();
        if (rotator == null || !sweepsSeen.Add(rotator)) return;
        var axisAt = rotator.Transform.Position;
        float radius = 0f, top = axisAt.Y;
        foreach (var c in rotator.Owner.FindAllInChildren<Collider>())
        {
            var t = c.Owner.Transform;
            foreach (var corner in Corners(c))
            {
                var p = t.PointToWorld(corner);
                radius = MathF.Max(radius, new Vector2(p.X - axisAt.X, p.Z - axisAt.Z).Length());
                top = MathF.Max(top, p.Y);
            }
        }
        if (radius > 0f) sweeps.Add(new Sweep(new Vector2(axisAt.X, axisAt.Z), radius, top));
    }

    private static IEnumerable<Vector3> Corners(Collider c)
    {
        switch (c)
        {
            case CuboidCollider box:
                var h = box.Size / 2f;
                for (int k = 0; k < 8; k++)
                    yield return box.Centre + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
                break;
            case BallCollider ball:
                yield return ball.Centre + new Vector3(ball.Radius, 0f, 0f);
                yield return ball.Centre + new Vector3(0f, 0f, ball.Radius);
                break;
        }
    }
}
