using System;
using System.Collections.Generic;
using System.Numerics;

namespace Autoplay;

/// <summary>
/// The line the jelly should take over the track ahead: the cheapest path across the map, row by row,
/// where standing obstacles and the sweep of turning ones cost by how deep the jelly would run into
/// them, the edge and holes cost more, items lying on the way pay a little, and every sideways step
/// costs by its steepness. Seeing the whole obstacle field at once is what makes it pick a side early
/// and keep it; a small charge for leaving the last plan keeps it from switching on a near tie.
/// </summary>
internal sealed class LanePlanner
{
    public const float Step = 0.5f;
    private const int MaxShift = 3;               // columns per row: a slope of 1.5
    internal static float SlopeCost = T(0, 3f);
    internal static float SteepSlope = T(1, 0.6f);
    private const float HitCost = 60f, HitDepthCost = 150f;
    private const float FallCost = 400f;
    internal static float EdgeRoom = T(2, 1f), EdgeCost = T(13, 3f), EdgeHard = T(14, 0.3f);
    internal static float ObstacleRoom = T(3, 0.5f), ObstacleRoomCost = T(4, 4f);
    internal static float ItemReward = T(5, 1.5f);
    private const float KeepCost = 0.5f;
    internal static float Tail = T(6, 1f);
    internal static float T(int i, float d) { var e = Environment.GetEnvironmentVariable("PILOT_P")?.Split(','); return e != null && i < e.Length && e[i].Length > 0 ? float.Parse(e[i], System.Globalization.CultureInfo.InvariantCulture) : d; }

    private float[] cost = Array.Empty<float>();
    private float[] total = Array.Empty<float>();
    private int[] from = Array.Empty<int>();
    private readonly List<float> plan = new();
    private float planStart;
    private readonly List<float> previous = new();
    private float previousStart;

    /// <summary>World z of the first planned row.</summary>
    public float Start => planStart;
    public IReadOnlyList<float> Plan => plan;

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

    /// <param name="halfWidth">half the jelly across</param>
    /// <param name="halfDepth">half the jelly along the track</param>
    /// <param name="slopeNow">the jelly's sideways speed over its forward speed</param>
    public void Update(TrackMap map, IReadOnlyList<Vector2> items, Vector3 at, float slopeNow,
        float halfWidth, float halfDepth, float horizon)
    {
        previous.Clear();
        previous.AddRange(plan);
        previousStart = planStart;

        int rowsCount = Math.Max(2, (int)(horizon / Step) + 1);
        planStart = at.Z;
        // columns: the jelly's line, give or take the widest track and the bends in sight
        int c0 = TrackMap.ColumnOf(at.X) - 40, cols = 81;
        int n = rowsCount * cols;
        if (cost.Length < n) { cost = new float[n]; total = new float[n]; from = new int[n]; }

        for (int k = 0; k < rowsCount; k++)
            RowCost(map, items, at.Z + k * Step, c0, cols, halfWidth, halfDepth, cost.AsSpan(k * cols, cols));

        // row 0 is where the jelly is
        int start = Math.Clamp(TrackMap.ColumnOf(at.X) - c0, 0, cols - 1);
        for (int c = 0; c < cols; c++) total[c] = c == start ? 0f : float.PositiveInfinity;
        for (int k = 1; k < rowsCount; k++)
        {
            float z = at.Z + k * Step;
            float? kept = k >= 2 ? Sample(previous, previousStart, z) : null;
            bool keep = kept.HasValue && z <= previousStart + (previous.Count - 1) * Step;
            int prev = (k - 1) * cols, here = k * cols;
            for (int c = 0; c < cols; c++)
            {
                float best = float.PositiveInfinity;
                int bestFrom = -1;
                for (int d = -MaxShift; d <= MaxShift; d++)
                {
                    int p = c - d;
                    if ((uint)p >= (uint)cols) continue;
                    float t = total[prev + p];
                    if (float.IsPositiveInfinity(t)) continue;
                    float slope = d * TrackMap.Cell / Step;
                    // the first step starts from the way the jelly is already heading
                    float bend = k == 1 ? slope - slopeNow : slope;
                    t += SlopeCost * bend * bend * Step;
                    if (MathF.Abs(slope) > SteepSlope) t += 4f * (MathF.Abs(slope) - SteepSlope);
                    if (t < best) { best = t; bestFrom = p; }
                }
                float x = (c0 + c) * TrackMap.Cell;
                float own = cost[here + c] + (keep ? KeepCost * MathF.Abs(x - kept!.Value) : 0f);
                total[here + c] = best + own;
                from[here + c] = bestFrom;
            }
        }

        int last = (rowsCount - 1) * cols, end = 0;
        for (int c = 1; c < cols; c++) if (total[last + c] < total[last + end]) end = c;
        plan.Clear();
        for (int k = rowsCount - 1; k >= 0; k--)
        {
            plan.Add((c0 + end) * TrackMap.Cell);
            if (k > 0) end = from[k * cols + end];
        }
        plan.Reverse();
    }

    private static void RowCost(TrackMap map, IReadOnlyList<Vector2> items, float z, int c0, int cols,
        float halfWidth, float halfDepth, Span<float> into)
    {
        into.Clear();
        int j0 = TrackMap.RowOf(z - halfDepth * Tail), j1 = TrackMap.RowOf(z + halfDepth);
        var ground = map.RowAt(TrackMap.RowOf(z));
        // a row not yet seen costs nothing; a row with no ground at all is a cut the jelly drops over
        bool judgeGround = ground != null && ground.AnyGround;
        float reach = halfWidth + TrackMap.Cell / 2f;
        int reachColumns = (int)MathF.Ceiling(reach / TrackMap.Cell) + (int)MathF.Ceiling(ObstacleRoom / TrackMap.Cell);
        int edgeColumns = (int)MathF.Ceiling(EdgeRoom / TrackMap.Cell);
        float body = (halfWidth + halfDepth) / 2f;

        for (int c = 0; c < cols; c++)
        {
            int column = c0 + c;
            float x = column * TrackMap.Cell;
            float v = 0f;

            // the nearest thing standing across the jelly's depth
            float nearest = float.PositiveInfinity;
            for (int j = j0; j <= j1; j++)
            {
                var row = map.RowAt(j);
                if (row == null) continue;
                for (int d = 0; d <= reachColumns && d * TrackMap.Cell < nearest; d++)
                    if (row.At(column - d) == TrackMap.Blocked || row.At(column + d) == TrackMap.Blocked)
                        nearest = MathF.Min(nearest, d * TrackMap.Cell);
            }
            if (nearest < reach) v += HitCost + HitDepthCost * (reach - nearest);
            else if (nearest < reach + ObstacleRoom) v += ObstacleRoomCost * (reach + ObstacleRoom - nearest) / ObstacleRoom;

            foreach (var s in map.Sweeps)
            {
                float dist = Vector2.Distance(new Vector2(x, z), s.Centre);
                float gap = dist - s.Radius - body;
                if (gap < 0f) v += HitCost + HitDepthCost * -gap;
                else if (gap < ObstacleRoom) v += ObstacleRoomCost * (ObstacleRoom - gap) / ObstacleRoom;
            }

            if (judgeGround)
            {
                byte under = ground!.At(column);
                if (under == TrackMap.Void || under == TrackMap.Unknown) v += FallCost;
                else
                {
                    for (int d = 1; d <= edgeColumns; d++)
                    {
                        byte l = ground.At(column - d), r = ground.At(column + d);
                        if (l != TrackMap.Void && l != TrackMap.Unknown && r != TrackMap.Void && r != TrackMap.Unknown) continue;
                        float room = d * TrackMap.Cell;
                        v += room < EdgeHard ? FallCost / 2f : EdgeCost * (EdgeRoom - room);
                        break;
                    }
                }
            }

            foreach (var item in items)
                if (MathF.Abs(item.Y - z) <= Step && MathF.Abs(item.X - x) <= halfWidth * 0.8f) v -= ItemReward;

            into[c] = v;
        }
    }
}
