using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Dependencies.Core.Engine;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Autoplay;

/// <summary>
/// Steers the jelly headless the way a player would: it looks at the track ahead with downward
/// rays, picks the widest open stretch near its line, and drags a finger sideways through the
/// touch input. It never moves the jelly itself.
/// </summary>
public sealed class Autopilot
{
    private const float ScanHalfWidth = 8f;
    private const float ScanStep = 0.3f;
    private const float EdgeMargin = 0.75f;
    // the jelly is about 1.2 wide: a narrower stretch is no way through
    private const float Passable = 1.3f;

    private readonly ScriptedInput input;
    private readonly Scene scene;
    private readonly JellyViewObject jelly;
    private readonly float swipeThreshold;
    private readonly uint trackMask = Physics.Mask(LayerID.World);
    // what stands on the track: everything solid but the track, the jelly and its flying blobs
    private readonly uint obstacleMask = Physics.AllLayers & ~Physics.Mask(LayerID.World, LayerID.Jelly, LayerID.JellyInHole, 12);
    private readonly List<(float from, float to)> open = new();
    private float pointerX;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("WOBBLEPATH_TRACE_PILOT") != null;
    private float? lastLine;
    private float sideways;
    private float? seenLine;
    private bool haveLine;
    private int frame;
    private IReadOnlyList<CollectableItem> items = Array.Empty<CollectableItem>();
    private int itemsAge;
    private bool held;

    public Autopilot(ScriptedInput input, Scene scene, JellyViewObject jelly, JellyMovementSettings settings)
    {
        this.input = input;
        this.scene = scene;
        this.jelly = jelly;
        swipeThreshold = settings.SwapLengthThreshold > 0 ? settings.SwapLengthThreshold : 0.02f;
        pointerX = input.ScreenWidth / 2f;
    }

    /// <summary>Queues this frame's finger for the next frame's input.</summary>
    public void Steer()
    {
        var pos = jelly.Position;
        var vel = jelly.Velocity;
        float ahead = 2.5f + MathF.Max(0f, vel.Z) * 0.35f;
        // the track is looked at every other frame: a hand reacts no faster, and the rays cost
        if (!haveLine || (frame++ & 1) == 0) { seenLine = FindLine(pos, ahead); haveLine = true; }
        float targetX = seenLine ?? pos.X;
        if (Trace) Console.WriteLine($"pilot z {pos.Z:0.0} x {pos.X:0.00} vx {vel.X:0.0} target {targetX:0.00} open {string.Join(" ", open.Select(o => $"[{o.from:0.0},{o.to:0.0}]"))}");

        // the body's sideways speed jitters with the wobble of the bones around it: steer on its trend
        sideways += (vel.X - sideways) * 0.2f;
        float desiredVx = Math.Clamp((targetX - pos.X) * 2.5f, -5f, 5f);
        float dv = desiredVx - sideways;
        if (MathF.Abs(dv) < 0.35f)
        {
            Lift();
            return;
        }
        // the share of a full swipe grows with how far the sideways speed is off
        float share = MathF.Min(1f, MathF.Abs(dv) / 3f);
        float dx = MathF.Sign(dv) * MathF.Max(1f, share * swipeThreshold * input.ScreenWidth);
        float next = pointerX + dx;
        if (!held || next < 10f || next > input.ScreenWidth - 10f)
        {
            if (held) { Lift(); return; }
            pointerX = input.ScreenWidth / 2f;
            input.Press(new Vector2(pointerX, input.ScreenHeight * 0.4f));
            held = true;
            return;
        }
        pointerX = next;
        input.DragTo(new Vector2(pointerX, input.ScreenHeight * 0.4f));
    }

    public void Lift()
    {
        if (held) input.Release(); else input.Idle();
        held = false;
    }

    // The middle of the open stretch of track (ground under it, nothing standing on it) nearest the jelly's line.
    private float? FindLine(Vector3 pos, float ahead)
    {
        open.Clear();
        float? start = null;
                for (float x = -ScanHalfWidth; x <= ScanHalfWidth; x += ScanStep)
        {
            float cx = pos.X + x;
            bool free = HasTrack(new Vector3(cx, pos.Y, pos.Z + ahead)) && HasTrack(new Vector3(cx, pos.Y, pos.Z + ahead * 0.5f))
                && !Blocked(new Vector3(cx, pos.Y, pos.Z), ahead);
            if (free) start ??= pos.X + x;
            else if (start is { } s) { open.Add((s, pos.X + x - ScanStep)); start = null; }
        }
        if (start is { } last) open.Add((last, pos.X + ScanHalfWidth));
        if (open.Count == 0) return null;

        float best = float.MaxValue;
        float? line = null;
        (float from, float to)? chosen = null;
        float widest = 0f;
        foreach (var (from, to) in open) widest = MathF.Max(widest, to - from);
        foreach (var (from, to) in open)
        {
            float width = to - from;
            // where every stretch is tight, the widest one is still a way through
            if (width < Passable && width < widest) continue;
            float margin = MathF.Min(EdgeMargin, width / 2f);
            float lo = from + margin, hi = to - margin;
            float x = lo < hi ? Math.Clamp(pos.X, lo, hi) : (from + to) / 2f;
            // prefer staying in the stretch it is in, then wide stretches
            float cost = MathF.Abs(x - pos.X) - width * 0.25f;
            // keep to the way round it has chosen: dithering between two sides of an obstacle
            // leaves the jelly pressed against it
            if (lastLine is { } kept && (kept < from || kept > to)) cost += 1.5f;
            float centre = (from + to) / 2f;
            float aim = x + (centre - x) * 0.5f;
            if (cost < best) { best = cost; line = aim; chosen = (MathF.Min(lo, hi), MathF.Max(lo, hi)); }
        }
        // within the way chosen, take the next item lying on it, as a player reaching for it would
        if (chosen is { } way && NextItem(pos, way.from, way.to) is { } itemX) line = itemX;
        lastLine = line;
        return line;
    }

    private float? NextItem(Vector3 pos, float from, float to)
    {
        if (itemsAge-- <= 0)
        {
            items = scene.FindAll<CollectableItem>();
            itemsAge = 30;
        }
        float nearest = float.MaxValue;
        float? x = null;
        foreach (var item in items)
        {
            if (item.IsDestroyed) continue;
            var p = item.Transform.Position;
            float dz = p.Z - pos.Z;
            if (dz < 1.5f || dz > 9f || p.X < from || p.X > to || dz >= nearest) continue;
            nearest = dz;
            x = p.X;
        }
        return x;
    }

    // ground of the track under the point: not a hole, not off the edge
    private bool HasTrack(Vector3 at) =>
        Physics.CastRay(scene, at with { Y = at.Y + 6f }, -Vector3.UnitY, out _, 30f, trackMask);

    // anything standing on the track between here and the distance ahead, low enough to be met:
    // one ray along the track finds thin walls and spikes that rows of rays from above step over
    private bool Blocked(Vector3 at, float ahead)
    {
        var low = new Vector3(at.X, at.Y - 0.25f, at.Z - 0.3f);
        return Physics.CastRay(scene, low, Vector3.UnitZ, out _, ahead + 0.3f, obstacleMask)
            || Physics.CastRay(scene, low with { Y = at.Y + 0.35f }, Vector3.UnitZ, out _, ahead + 0.3f, obstacleMask);
    }
}
