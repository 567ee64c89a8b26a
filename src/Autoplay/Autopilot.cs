using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace Autoplay;

/// <summary>
/// Steers the jelly headless the way a player would: it looks at the track ahead with rays, plans a
/// line past what stands on it (reaching for items on the way), and follows that line by dragging a
/// finger sideways through the touch input. It never moves the jelly itself.
/// </summary>
/// <remarks>
/// The finger sets a sideways push: a drag of a share of <c>SwapLengthThreshold</c> of the screen
/// width in a frame pushes with that share of <c>PushForce</c>, and a finger that rests keeps it. So
/// the pilot works out the push it wants each frame (a spring toward the line, damped on the jelly's
/// smoothed sideways speed) and drags only when that differs enough from the push it has; a wanted
/// push near nothing is dragged toward the middle of the screen, which keeps the finger on it.
/// </remarks>
public sealed class Autopilot
{
    // two seconds at the run's speed: enough to pick a side of anything before it is close
    private const float MinHorizon = 6f, HorizonTime = 1.8f;
    // a full push speeds the jelly sideways at about this rate for each 10000 of push force
    private const float FullPushAccelerationPer10000 = 30f;
    private const float Frequency = 3.5f, Damping = 0.85f;
    // faster sideways and the bones fling wide and the body can sink into the track
    private const float MaxSideways = 6f;
    private const float LeadTime = 0.08f;
    private const float Resend = 0.08f;
    private const float StallSpeed = 0.5f;
    private const float StallTime = 0.75f, ShoveTime = 1f / 6f;

    private readonly ScriptedInput input;
    private readonly Scene scene;
    private readonly JellyViewObject jelly;
    private readonly float swipeThreshold;
    private readonly float fullPushAcceleration;
    private readonly TrackMap map;
    private readonly LanePlanner planner = new();
    private readonly List<Vector2> itemsAhead = new();

    private IReadOnlyList<CollectableItem> items = Array.Empty<CollectableItem>();
    private int itemsAge;
    private float time, nextPlan;
    private float? lastX;
    private float sideways;
    private float push;
    private float pointerX;
    private bool held;
    private bool planned;
    private float stalled;
    private float frameShare = 1f;

    public Autopilot(ScriptedInput input, Scene scene, JellyViewObject jelly, JellyMovementSettings settings)
    {
        this.input = input;
        this.scene = scene;
        this.jelly = jelly;
        swipeThreshold = PilotSense.SwipeThreshold(settings);
        fullPushAcceleration = FullPushAcceleration(settings);
        pointerX = input.ScreenWidth / 2f;
        map = new TrackMap(scene, PilotSense.Obstacles);
    }

    /// <summary>How fast a full push speeds the jelly sideways, per second squared.</summary>
    public static float FullPushAcceleration(JellyMovementSettings settings) =>
        MathF.Max(1f, FullPushAccelerationPer10000 * settings.PushForce / 10000f);

    /// <summary>Rays cast into the track so far.</summary>
    public long Rays => map.Rays;

    /// <summary>Queues this frame's finger for the next frame's input.</summary>
    public void Steer()
    {
        var pos = jelly.Position;
        var vel = jelly.Velocity;
        float dt = EngineHost.Current?.Clock.FrameDelta is > 0f and var d ? d : 1f / 60f;
        // the body's own speed jitters with the wobble of the bones around it: the trend of its position is steadier
        // the same smoothing over the same time at any frame rate
        if (lastX is { } lx) sideways += ((pos.X - lx) / dt - sideways) * (1f - MathF.Pow(1f - PilotSense.SpeedSmoothing, dt * 60f));
        lastX = pos.X;
        float forward = MathF.Max(1f, vel.Z);
        time += dt;
        // a drag reads as its movement over a nominal frame, so this frame's drag is scaled to its length
        frameShare = dt / (float)InputState.NominalFrame;

        // planning is cheap; looking is not
        if (!planned || time >= nextPlan)
        {
            nextPlan = time + PilotSense.LookEvery;
            float horizon = Math.Clamp(forward * HorizonTime, MinHorizon, PilotSense.MaxHorizon);
            map.Look(pos, horizon, budget: 6);
            float size = MathF.Max(PilotSense.MinPlannedSize, jelly.Size);
            planner.Update(map, ItemsAhead(pos, horizon), pos, sideways / forward,
                PilotSense.HalfWidthPerSize * size, PilotSense.HalfDepthPerSize * size, horizon);
            planned = true;
            if (PilotSense.Trace) Console.WriteLine($"pilot z {pos.Z:0.0} x {pos.X:0.00} vx {sideways:0.0} size {jelly.Size:0.00} expected hits {planner.PlannedHits} items {string.Join(" ", itemsAhead.Take(3).Select(i => $"{i.X:0.0}@{i.Y:0.0}"))} line {string.Join(" ", planner.Plan.Where((_, i) => i % 2 == 0).Select(x => x.ToString("0.00")))}");
        }

        // wedged on the track with the forward push doing nothing: short shoves sideways until it rolls again
        stalled = vel.Z < StallSpeed ? stalled + dt : 0f;
        if (stalled > StallTime)
        {
            // toward the middle of the track: a shove toward the near edge would throw it off
            float middle = map.CentreAt(pos.Z) ?? pos.X;
            Push(((int)((stalled - StallTime) / ShoveTime) % 3) == 0 ? MathF.Sign(middle - pos.X) * 0.6f : 0f);
            return;
        }

        // a spring toward the line a moment ahead, with the line's own slope where the jelly is as the speed to match
        float leadZ = pos.Z + forward * LeadTime;
        float target = planner.At(leadZ) ?? pos.X;
        float slope = ((planner.At(pos.Z + 0.5f) ?? target) - (planner.At(pos.Z) ?? target)) / 0.5f;
        // as a spring and damper, but with the sideways speed it asks for held to what a hand would dare
        float wanted = Math.Clamp(slope * forward + Frequency / (2f * Damping) * (target - pos.X), -MaxSideways, MaxSideways);
        float accel = 2f * Damping * Frequency * (wanted - sideways);
        Push(Math.Clamp(accel / fullPushAcceleration, -1f, 1f));
    }

    public void Lift()
    {
        if (held) input.Release(); else input.Idle();
        held = false;
        push = 0f;
    }

    // Drags for a new push only when it differs enough from the one the resting finger keeps.
    private void Push(float want)
    {
        float y = input.ScreenHeight * 0.4f;
        if (!held)
        {
            pointerX = input.ScreenWidth / 2f;
            input.Press(new Vector2(pointerX, y));
            held = true;
            push = 0f;
            return;
        }
        if (MathF.Abs(want - push) < Resend)
        {
            input.Idle();
            return;
        }
        float full = swipeThreshold * input.ScreenWidth;
        float dx;
        if (MathF.Abs(want) < Resend)
        {
            // next to no push: a tiny drag back toward the middle
            dx = (pointerX > input.ScreenWidth / 2f ? -1f : 1f) * 0.02f * full * frameShare;
            want = 0f;
        }
        else dx = want * full * frameShare;
        float next = pointerX + dx;
        if (next < full || next > input.ScreenWidth - full)
        {
            // out of room on the screen: lift, and put the finger down again in the middle
            Lift();
            return;
        }
        pointerX = next;
        push = want;
        input.DragTo(new Vector2(pointerX, y));
    }

    private IReadOnlyList<Vector2> ItemsAhead(Vector3 pos, float horizon)
    {
        if (itemsAge-- <= 0)
        {
            items = scene.FindAll<CollectableItem>();
            itemsAge = 30;
        }
        itemsAhead.Clear();
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.Owner.ActiveInTree) continue;
            var p = item.Transform.Position;
            if (p.Z > pos.Z + 0.5f && p.Z < pos.Z + horizon) itemsAhead.Add(new Vector2(p.X, p.Z));
        }
        return itemsAhead;
    }
}
