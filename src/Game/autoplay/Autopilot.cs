using System;
using System.Collections.Generic;
using System.Numerics;
using Dependencies.Core.Engine;
using Jelly;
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
    private const float ScanHalfWidth = 14f;
    private const float ScanStep = 0.25f;
    private const float EdgeMargin = 0.9f;

    private readonly ScriptedInput input;
    private readonly Scene scene;
    private readonly JellyViewObject jelly;
    private readonly float swipeThreshold;
    private readonly uint trackMask = Physics.Mask(LayerID.World);
    private readonly List<(float from, float to)> open = new();
    private float pointerX;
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
        float targetX = FindLine(pos, ahead) ?? pos.X;

        float desiredVx = Math.Clamp((targetX - pos.X) * 1.6f, -5f, 5f);
        float dv = desiredVx - vel.X;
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
        float trackY = pos.Y;
        for (float x = -ScanHalfWidth; x <= ScanHalfWidth; x += ScanStep)
        {
            // near rows too: a thin wall right in front would hide between rows further out
            bool free = IsFree(new Vector3(pos.X + x, pos.Y, pos.Z + ahead), ref trackY)
                && IsFree(new Vector3(pos.X + x, pos.Y, pos.Z + ahead * 0.5f), ref trackY)
                && IsFree(new Vector3(pos.X + x, pos.Y, pos.Z + 1.0f), ref trackY)
                && IsFree(new Vector3(pos.X + x, pos.Y, pos.Z + 0.55f), ref trackY);
            if (free) start ??= pos.X + x;
            else if (start is { } s) { open.Add((s, pos.X + x - ScanStep)); start = null; }
        }
        if (start is { } last) open.Add((last, pos.X + ScanHalfWidth));
        if (open.Count == 0) return null;

        float best = float.MaxValue;
        float? line = null;
        float widest = 0f;
        foreach (var (from, to) in open) widest = MathF.Max(widest, to - from);
        foreach (var (from, to) in open)
        {
            float width = to - from;
            // where every stretch is tight, the widest one is still a way through
            if (width < 2f * EdgeMargin && width < widest) continue;
            float margin = MathF.Min(EdgeMargin, width / 2f);
            float x = Math.Clamp(pos.X, from + margin, to - margin);
            // prefer staying in the stretch it is in, then wide stretches
            float cost = MathF.Abs(x - pos.X) - width * 0.25f;
            float centre = (from + to) / 2f;
            float aim = x + (centre - x) * 0.5f;
            if (cost < best) { best = cost; line = aim; }
        }
        return line;
    }

    private bool IsFree(Vector3 at, ref float trackY)
    {
        var origin = at with { Y = at.Y + 6f };
        if (!Physics.CastRay(scene, origin, -Vector3.UnitY, out var hit, 30f, Physics.AllLayers & ~Physics.Mask(LayerID.Jelly, LayerID.JellyInHole)))
            return false;
        // something standing on the track, or a hit on a layer that is not the track
        if (((1u << hit.Collider.Owner.Layer) & trackMask) == 0) return false;
        return hit.Point.Y < at.Y + 0.6f;
    }
}
