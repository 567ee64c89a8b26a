using System;
using System.Collections.Generic;
using System.Numerics;
using GameCamera;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Autoplay;

/// <summary>
/// Steers the way a person with a finger does, to measure whether a person can: it sees only what
/// the world camera shows, acts on what it saw a reaction time ago, changes what its hand does about
/// ten times a second, misjudges each drag by up to 15 %, drags no faster than about a screen width a
/// second, and lifts the finger when it is done with a stroke or runs out of screen, pressing again a
/// moment later. It picks its line with the autopilot's planner over what it sees, aims at where that
/// line will be a moment ahead, and pushes knowing how the jelly answers a push (the rig's mass and
/// drag). Seeded: the same seed plays the same run.
/// </summary>
public sealed class PersonPilot
{
    /// <summary>Seconds from seeing to the hand acting: a player paying attention, and a slower one.</summary>
    public const float Reaction = 0.2f, SlowReaction = 0.3f;

    private const float MaxFingerSpeed = 1f;        // screen widths a second
    private const float Misjudge = 0.15f;
    private const float HandPeriod = 0.1f, HandJitter = 0.03f;
    private const float FingerLag = 0.04f;         // a finger's speed follows the hand's intent this quickly
    private const float LiftPause = 0.12f;          // finger up before it comes down again
    private const float RestBeforeLift = 0.25f;     // a stroke done: the finger lifts after resting this long
    private const float Margin = 0.08f;             // screen kept free at either side
    private const float MinHorizon = 3f;
    // a person aims at where the line will be this far ahead, not at the line under the jelly: the
    // planned line steps across the track in whole cells, and chasing each step with a late hand overshoots
    private const float Lead = 0.5f;
    // how much harder than holding a speed the hand presses to reach it, per second
    private const float SpeedUp = 3.2f;
    private const float MaxSideways = 5f;
    private const float NoPush = 0.06f;
    private const float PlannedSlopeCost = 15f;

    private readonly ScriptedInput input;
    private readonly Scene scene;
    private readonly JellyViewObject jelly;
    private readonly ViewCamera? camera;
    private readonly float reaction;
    private readonly Random random;
    private readonly float fullDrag;                // pixels per nominal frame for a full push
    // how the jelly answers a push, as a hand that has played it knows: a full push's force against
    // the mass of the body and its bones and the drag they meet
    private readonly float fullPush, rigMass, rigDrag;
    private readonly TrackMap map;
    // a person takes a gentler line than the autopilot dares
    private readonly LanePlanner planner = new(slopeCost: PlannedSlopeCost);
    private readonly List<Vector2> itemsAhead = new();
    private readonly Queue<Seen> seen = new();
    private readonly Queue<(float Time, float Push)> pushes = new();
    private IReadOnlyList<CollectableItem> items = Array.Empty<CollectableItem>();
    private float itemsAge;

    private float time;
    private float nextLook, nextHand;
    private float? lastX;
    private float sideways;
    private Seen acting;

    private bool held;
    private Vector2 finger;
    private float fingerSpeed, intent;
    private float liftedAt = float.NegativeInfinity;
    private float restingSince = float.NaN;

    private readonly record struct Seen(float Time, float X, float Sideways, float Forward, float Target);

    public PersonPilot(ScriptedInput input, Scene scene, JellyViewObject jelly, JellyMovementSettings settings, float reaction, int seed)
    {
        this.input = input;
        this.scene = scene;
        this.jelly = jelly;
        this.reaction = reaction;
        random = new Random(seed);
        camera = scene.Find<CamerasContainer>()?.WorldCamera;
        fullDrag = PilotSense.SwipeThreshold(settings) * input.ScreenWidth;
        (fullPush, rigMass, rigDrag) = Answer(jelly, scene, settings);
        map = new TrackMap(scene, PilotSense.Obstacles);
        finger = new Vector2(input.ScreenWidth / 2f, input.ScreenHeight * 0.35f);
    }

    /// <summary>Queues this frame's finger for the next frame's input.</summary>
    public void Steer()
    {
        float dt = EngineHost.Current?.Clock.FrameDelta is > 0f and var d ? d : 1f / 60f;
        time += dt;
        Look(dt);
        if (time >= nextHand)
        {
            nextHand = time + HandPeriod + ((float)random.NextDouble() * 2f - 1f) * HandJitter;
            Decide();
        }
        MoveFinger(dt);
    }

    public void Lift()
    {
        if (held) input.Release(); else input.Idle();
        held = false;
    }

    private void Look(float dt)
    {
        var pos = jelly.Position;
        if (lastX is { } lx) sideways += ((pos.X - lx) / dt - sideways) * MathF.Min(1f, PilotSense.SpeedSmoothing * dt * 60f);
        lastX = pos.X;
        float forward = MathF.Max(1f, jelly.Velocity.Z);
        if (time >= nextLook)
        {
            nextLook = time + PilotSense.LookEvery;
            float horizon = VisibleAhead(pos);
            map.Look(pos, horizon, budget: 8);
            float size = MathF.Max(PilotSense.MinPlannedSize, jelly.Size);
            planner.Update(map, ItemsInSight(pos, horizon), pos, sideways / forward,
                PilotSense.HalfWidthPerSize * size, PilotSense.HalfDepthPerSize * size, horizon);
        }
        float target = planner.At(pos.Z + forward * Lead) ?? pos.X;
        seen.Enqueue(new Seen(time, pos.X, sideways, forward, target));
        // what the hand acts on is what was seen a reaction time ago
        while (seen.Count > 1 && seen.Peek().Time <= time - reaction) acting = seen.Dequeue();
        if (acting.Forward == 0f) acting = seen.Peek();
    }

    private void Decide()
    {
        var s = acting;
        // what was seen is a reaction time old: a person carries it on with what their own hand has
        // done since, as a hand that knows how the jelly answers it does
        float x = s.X, v = s.Sideways;
        const float Step = 0.02f;
        for (float t = s.Time; t < time; t += Step)
        {
            v += (PushAt(t) * fullPush - rigDrag * v) / rigMass * Step;
            x += v * Step;
        }
        s = s with { Sideways = v };
        float wanted = Math.Clamp((s.Target - x) / Lead, -MaxSideways, MaxSideways);
        // the push that holds the wanted speed against the drag, and more to reach it
        float force = rigDrag * wanted + rigMass * SpeedUp * (wanted - s.Sideways);
        float push = Math.Clamp(force / fullPush, -1f, 1f);
        float judged = 1f + ((float)random.NextDouble() * 2f - 1f) * Misjudge;
        intent = MathF.Abs(push) < NoPush ? 0f : push * judged;
        pushes.Enqueue((time, intent));
        while (pushes.Count > 1 && pushes.Peek().Time < time - 1f) pushes.Dequeue();
        if (PilotSense.Trace) Console.WriteLine($"person t {time:0.00} z {jelly.Position.Z:0.0} x {jelly.Position.X:0.00} seen x {s.X:0.00} vx {s.Sideways:0.00} target {s.Target:0.00} push {push:0.00} intent {intent:0.00} held {held} finger {finger.X:0}");
    }

    /// <summary>A full push's force, and the mass and drag (force per unit of speed) of the body and its bones.</summary>
    public static (float Force, float Mass, float Drag) Answer(JellyViewObject jelly, Scene scene, JellyMovementSettings settings)
    {
        // the pushes are scaled by the step and handed over as forces; the force curve settles at its end
        float force = settings.PushForce * FrameClock.PhysicsStep * settings.ForceCurve.Evaluate(1f);
        float mass = jelly.Body.Mass, drag = jelly.Body.Mass * jelly.Body.LinearDrag;
        if (scene.Find<BonesUpdater>() is { } rig)
            foreach (var bone in rig.Bones)
                if (bone.Body is { } b) { mass += b.Mass; drag += b.Mass * b.LinearDrag; }
        return (MathF.Max(1f, force), MathF.Max(0.01f, mass), drag);
    }

    // The push the hand meant at a moment since (the latest intent before it).
    private float PushAt(float t)
    {
        float p = 0f;
        foreach (var (at, push) in pushes)
        {
            if (at > t) break;
            p = push;
        }
        return p;
    }

    // The finger moves at the hand's intent, lagging a little, within a person's speed and the screen.
    private void MoveFinger(float dt)
    {
        float w = input.ScreenWidth;
        if (!held)
        {
            if (intent == 0f || time - liftedAt < LiftPause)
            {
                input.Idle();
                return;
            }
            // down where there is room to drag the way it wants to go
            finger.X = w * (0.5f - 0.25f * MathF.Sign(intent)) + ((float)random.NextDouble() - 0.5f) * 0.1f * w;
            fingerSpeed = 0f;
            held = true;
            restingSince = float.NaN;
            input.Press(finger);
            return;
        }

        // a drag of fullDrag pixels in a nominal frame is a full push
        float wantedSpeed = Math.Clamp(intent * fullDrag / (float)InputState.NominalFrame, -MaxFingerSpeed * w, MaxFingerSpeed * w);
        fingerSpeed += (wantedSpeed - fingerSpeed) * MathF.Min(1f, dt / FingerLag);
        float step = fingerSpeed * dt;
        if (MathF.Abs(step) < 0.05f) step = 0f;

        if (step == 0f && intent == 0f)
        {
            if (float.IsNaN(restingSince)) restingSince = time;
            if (time - restingSince > RestBeforeLift) { Release(); return; }
            input.Idle();
            return;
        }
        restingSince = float.NaN;
        float next = finger.X + step;
        if (next < Margin * w || next > (1f - Margin) * w)
        {
            Release();
            return;
        }
        finger.X = next;
        input.DragTo(finger);
    }

    private void Release()
    {
        input.Release();
        held = false;
        liftedAt = time;
        fingerSpeed = 0f;
    }

    // How far along the track the picture reaches: the farthest point ahead still below the top of the screen.
    private float VisibleAhead(Vector3 pos)
    {
        if (camera == null) return PilotSense.MaxHorizon;
        var view = camera.View;
        float h = input.ScreenHeight, w = input.ScreenWidth;
        float reach = MinHorizon;
        for (float d = MinHorizon; d <= PilotSense.MaxHorizon; d += 0.5f)
        {
            var p = view.WorldToScreen(new Vector3(pos.X, pos.Y - 0.5f, pos.Z + d), w, h);
            if (p.Z <= 0f || float.IsNaN(p.Y) || p.Y > h) break;
            reach = d;
        }
        return reach;
    }

    private IReadOnlyList<Vector2> ItemsInSight(Vector3 pos, float horizon)
    {
        itemsAge -= PilotSense.LookEvery;
        if (itemsAge <= 0f)
        {
            items = scene.FindAll<CollectableItem>();
            itemsAge = 0.5f;
        }
        itemsAhead.Clear();
        var view = camera?.View;
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.Owner.ActiveInTree) continue;
            var p = item.Transform.Position;
            if (p.Z <= pos.Z + 0.5f || p.Z >= pos.Z + horizon) continue;
            if (view is { } v)
            {
                var s = v.WorldToScreen(p, input.ScreenWidth, input.ScreenHeight);
                if (s.Z <= 0f || s.X < 0f || s.X > input.ScreenWidth || s.Y < 0f || s.Y > input.ScreenHeight) continue;
            }
            itemsAhead.Add(new Vector2(p.X, p.Z));
        }
        return itemsAhead;
    }
}
