using System;
using System.Collections.Generic;
using System.Numerics;

namespace Autoplay;

/// <summary>
/// The line the jelly should take over the track ahead: the cheapest path across the map, row by row,
/// where standing obstacles and the sweep of turning ones cost by how deep the jelly would run into
/// them, falling off costs more, items lying on the way pay a little, and every sideways step costs
/// by its steepness. Seeing the whole obstacle field at once is what makes it pick a side early and
/// keep it; a small charge for leaving the last plan keeps it from switching on a near tie.
/// </summary>
internal sealed class LanePlanner
{
    public const float Step = 0.5f;
    private const int MaxShift = 3;               // columns per row: a slope of 1.5
    private readonly float SlopeCost;
    private const float SteepSlope = 0.6f, SteepCost = 4f;
    public const float HitCost = 60f;
    private const float HitDepthCost = 150f;
    private const float FallCost = 400f;
    // the jelly rides safely with part of it over the edge; closer than this to it costs a little
    private const float EdgeRoom = 0.45f, EdgeCost = 3f;
    private const float ObstacleRoom = 0.5f, ObstacleRoomCost = 4f;
    private const float ItemReward = 1.5f;
    private const float KeepCost = 0.5f;

    /// <param name="slopeCost">what a sideways step costs by its steepness: more for a gentler line</param>
    public LanePlanner(float slopeCost = 5f) => SlopeCost = slopeCost;

    private float[] cost = Array.Empty<float>();
    private float[] total = Array.Empty<float>();
    private int[] from = Array.Empty<int>();
    private readonly List<float> plan = new();
    private float planStart;
    private readonly List<float> previous = new();
    private readonly List<float> near = new();
    private readonly float[] firstBend = new float[2 * MaxShift + 1], bend = new float[2 * MaxShift + 1], steep = new float[2 * MaxShift + 1];
    private readonly List<TrackMap.Row> blockedRows = new();
    private readonly List<TrackMap.Sweep> sweepsNear = new();
    private float previousStart;

    public IReadOnlyList<float> Plan => plan;

    /// <summary>Rows of the plan where the jelly is expected to touch something.</summary>
    public int PlannedHits { get; private set; }

    /// <summary>The planned x at <paramref name="z"/>, between rows; outside the plan, its ends.</summary>
    public float? At(float z) => Sample(plan, planStart, z);

    private static float? Sample(List<float> line, float start, float z)
    {
        if (line.Count == 0) return null;
        float k = (z - start) / Step;
        if (k <= 0f) return line[0];
        if (k >= line.Count - 1) return line[^1];
        int i = (int)k;
        return line[i] + (line[i + 1] - line[i]) * (k - i);
    }

    /// <param name="slopeNow">the jelly's sideways speed over its forward speed</param>
    /// <param name="halfWidth">half the jelly across</param>
    /// <param name="halfDepth">half the jelly along the track</param>
    public void Update(TrackMap map, IReadOnlyList<Vector2> items, Vector3 at, float slopeNow,
        float halfWidth, float halfDepth, float horizon)
    {
        previous.Clear();
        previous.AddRange(plan);
        previousStart = planStart;

        int rows = Math.Max(2, (int)(horizon / Step) + 1);
        planStart = at.Z;
        // columns: the jelly's line, give or take the widest track and the bends in sight
        int c0 = TrackMap.ColumnOf(at.X) - 40, cols = 81;
        int n = rows * cols;
        if (cost.Length < n) { cost = new float[n]; total = new float[n]; from = new int[n]; }

        for (int k = 0; k < rows; k++)
        {
            float z = at.Z + k * Step;
            near.Clear();
            // by index: an interface's enumerator is an allocation a row, every frame
            for (int i = 0; i < items.Count; i++) if (MathF.Abs(items[i].Y - z) <= Step) near.Add(items[i].X);
            RowCost(map, near, z, c0, halfWidth, halfDepth, cost.AsSpan(k * cols, cols));
        }

        // row 0 is where the jelly is; the search keeps to the columns where there is track somewhere in sight
        int start = Math.Clamp(TrackMap.ColumnOf(at.X) - c0, 0, cols - 1);
        int lo = start, hi = start;
        for (int i = cols; i < n; i++)
        {
            if (cost[i] >= FallCost) continue;
            int c = i % cols;
            if (c < lo) lo = c;
            if (c > hi) hi = c;
        }
        for (int c = 0; c < cols; c++) total[c] = c == start ? 0f : float.PositiveInfinity;
        // what a step across d columns costs, the same for every row but the first, which starts
        // from the way the jelly is already heading
        for (int d = -MaxShift; d <= MaxShift; d++)
        {
            float slope = d * TrackMap.Cell / Step;
            float turn = slope - slopeNow;
            firstBend[d + MaxShift] = SlopeCost * turn * turn * Step;
            bend[d + MaxShift] = SlopeCost * slope * slope * Step;
            steep[d + MaxShift] = MathF.Abs(slope) > SteepSlope ? SteepCost * (MathF.Abs(slope) - SteepSlope) : 0f;
        }
        float previousEnd = previousStart + (previous.Count - 1) * Step;
        for (int k = 1; k < rows; k++)
        {
            float z = at.Z + k * Step;
            float? kept = k >= 2 && z <= previousEnd ? Sample(previous, previousStart, z) : null;
            int prev = (k - 1) * cols, here = k * cols;
            for (int c = 0; c < cols; c++)
            {
                if (c < lo || c > hi)
                {
                    total[here + c] = float.PositiveInfinity;
                    from[here + c] = -1;
                    continue;
                }
                float best = float.PositiveInfinity;
                int bestFrom = -1;
                var bends = k == 1 ? firstBend : bend;
                for (int d = -MaxShift; d <= MaxShift; d++)
                {
                    int p = c - d;
                    if ((uint)p >= (uint)cols) continue;
                    float t = total[prev + p];
                    if (float.IsPositiveInfinity(t)) continue;
                    t += bends[d + MaxShift];
                    t += steep[d + MaxShift];
                    if (t < best) { best = t; bestFrom = p; }
                }
                float x = (c0 + c) * TrackMap.Cell;
                total[here + c] = best + cost[here + c] + (kept is { } kx ? KeepCost * MathF.Abs(x - kx) : 0f);
                from[here + c] = bestFrom;
            }
        }

        int last = (rows - 1) * cols, end = lo;
        for (int c = lo + 1; c <= hi; c++) if (total[last + c] < total[last + end]) end = c;
        plan.Clear();
        PlannedHits = 0;
        for (int k = rows - 1; k >= 0; k--)
        {
            plan.Add((c0 + end) * TrackMap.Cell);
            if (cost[k * cols + end] >= HitCost) PlannedHits++;
            if (k > 0) end = from[k * cols + end];
        }
        plan.Reverse();
    }

    private void RowCost(TrackMap map, List<float> itemsAcross, float z, int c0,
        float halfWidth, float halfDepth, Span<float> into)
    {
        into.Clear();
        // the jelly's body reaches as far behind its centre as ahead of it
        int j0 = TrackMap.RowOf(z - halfDepth), j1 = TrackMap.RowOf(z + halfDepth);
        var ground = map.RowAt(TrackMap.RowOf(z));
        // a row not yet seen costs nothing; a row with no ground at all is a cut the jelly drops over
        bool judgeGround = ground is { AnyGround: true };
        float reach = halfWidth + TrackMap.Cell / 2f;
        int edgeColumns = (int)MathF.Ceiling(EdgeRoom / TrackMap.Cell);
        float body = (halfWidth + halfDepth) / 2f;
        float itemReach = halfWidth;
        // the rows across the jelly's depth with something standing in them, and the turning things
        // within reach of this row: the same for every column
        blockedRows.Clear();
        for (int j = j0; j <= j1; j++)
            if (map.RowAt(j) is { AnyBlocked: true } blocked) blockedRows.Add(blocked);
        bool anyBlocked = blockedRows.Count > 0;
        sweepsNear.Clear();
        var sweeps = map.Sweeps;
        for (int i = 0; i < sweeps.Count; i++)
            if (sweeps[i] is var s && !(MathF.Abs(s.Centre.Y - z) > s.Radius + body + ObstacleRoom)) sweepsNear.Add(s);

        for (int c = 0; c < into.Length; c++)
        {
            int column = c0 + c;
            float x = column * TrackMap.Cell;
            float v = 0f;

            if (judgeGround)
            {
                if (!IsGround(ground!.At(column)))
                {
                    // off the track nothing else matters
                    into[c] = FallCost;
                    continue;
                }
                for (int d = 1; d <= edgeColumns; d++)
                {
                    if (IsGround(ground.At(column - d)) && IsGround(ground.At(column + d))) continue;
                    v += EdgeCost * MathF.Max(0f, EdgeRoom - d * TrackMap.Cell);
                    break;
                }
            }

            if (anyBlocked)
            {
                // the nearest thing standing across the jelly's depth
                float nearest = float.PositiveInfinity;
                foreach (var row in blockedRows) nearest = MathF.Min(nearest, row.BlockedDistance(column));
                if (nearest < reach) v += HitCost + HitDepthCost * (reach - nearest);
                else if (nearest < reach + ObstacleRoom) v += ObstacleRoomCost * (reach + ObstacleRoom - nearest) / ObstacleRoom;
            }

            foreach (var s in sweepsNear)
            {
                float gap = Vector2.Distance(new Vector2(x, z), s.Centre) - s.Radius - body;
                if (gap < 0f) v += HitCost + HitDepthCost * -gap;
                else if (gap < ObstacleRoom) v += ObstacleRoomCost * (ObstacleRoom - gap) / ObstacleRoom;
            }

            // an item the jelly's side passes over is taken in as surely as one under its middle
            foreach (var itemX in itemsAcross)
                if (MathF.Abs(itemX - x) < itemReach) v -= ItemReward;

            into[c] = v;
        }
    }

    private static bool IsGround(byte cell) => cell == TrackMap.Ground || cell == TrackMap.Blocked;
}
