using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// A damped spring between an anchor on <see cref="Body"/> and one on <see cref="Connected"/> (or a world
/// point), acting only while the anchors' distance is outside [min − tolerance, max + tolerance].
/// </summary>
/// <remarks>
/// Built as a soft Jitter constraint rather than as forces: with Softness = 1 / (dt·k + c) and
/// Bias = dt·k / (dt·k + c) the solver integrates the spring implicitly, which stays stable for light
/// bodies at our step where explicit spring forces blow up. A zero-length spring is a soft ball socket,
/// a range a soft distance limit. The joined bodies do not collide with each other.
/// </remarks>
internal sealed class SimSpring
{
    private const float PointLength = 1e-4f;

    private readonly PhysicsWorld world;
    private Constraint? constraint;
    private bool builtAsPoint;
    private float builtMin = float.NaN;
    private float builtMax = float.NaN;
    private float builtStep;
    private Vector3 anchor;
    private Vector3 connectedAnchor;
    private float strength = 10;
    private float damper = 0.2f;
    private float minDistance;
    private float maxDistance;
    private float tolerance;
    private bool enabled = true;
    private float maxReach;
    private bool listedForReach;

    internal bool Dirty;

    internal SimSpring(PhysicsWorld world, SimBody body, SimBody? connected)
    {
        this.world = world;
        Body = body;
        Connected = connected;
        world.Join(body, connected);
        MarkDirty();
    }

    public SimBody Body { get; }

    /// <summary>The other body, or null for a spring to a fixed world point.</summary>
    public SimBody? Connected { get; private set; }

    public object? Owner { get; set; }

    public bool IsRemoved { get; private set; }

    /// <summary>Anchor in <see cref="Body"/>'s space.</summary>
    public Vector3 Anchor { get => anchor; set => Set(ref anchor, value); }

    /// <summary>Anchor in <see cref="Connected"/>'s space, or in world space without a connected body.</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set => Set(ref connectedAnchor, value); }

    /// <summary>Spring constant k, force per unit of stretch outside the range.</summary>
    public float Strength { get => strength; set => Set(ref strength, NonNegative(value)); }

    /// <summary>Damping constant c, force per unit of stretching speed.</summary>
    public float Damper { get => damper; set => Set(ref damper, NonNegative(value)); }

    public float MinDistance { get => minDistance; set => Set(ref minDistance, NonNegative(value)); }

    public float MaxDistance { get => maxDistance; set => Set(ref maxDistance, NonNegative(value)); }

    /// <summary>Slack added on both sides of the range.</summary>
    public float Tolerance { get => tolerance; set => Set(ref tolerance, NonNegative(value)); }

    /// <summary>
    /// The farthest <see cref="Body"/>'s anchor may ever get from the connected body's centre (0: no
    /// limit; ignored without a connected body); held after every step by <see cref="HoldReach"/>.
    /// </summary>
    public float MaxReach
    {
        get => maxReach;
        set
        {
            maxReach = NonNegative(value);
            if (maxReach > 0 && !listedForReach && !IsRemoved)
            {
                listedForReach = true;
                world.NoteReach(this);
            }
        }
    }

    /// <summary>
    /// Puts <see cref="Body"/> back within <see cref="MaxReach"/> of the connected body's centre and, if
    /// that body is dynamic, takes away its outward speed; the connected body feels nothing. Run after
    /// each step. A light body pinned by a contact while its heavy partner moves on cannot be held by a
    /// constraint between the two (the solver gives way at such mass ratios), so the reach is kept on
    /// positions instead. A body moved by code (kinematic) has its speed for one step at a time; given
    /// to the held body, that speed threw it on through its partner when the move stopped.
    /// Returns false once the spring is gone, so the world can forget it.
    /// </summary>
    internal bool HoldReach()
    {
        if (IsRemoved || Body.IsRemoved) return listedForReach = false;
        if (maxReach <= 0 || !enabled || Body.Kind != BodyKind.Dynamic || Connected is not { IsRemoved: false } c) return true;
        var offset = WorldAnchor() - c.Position;
        float distance = offset.Length();
        if (!(distance > maxReach)) return true;
        var n = offset / distance;
        Body.PlaceAt(Body.Position + n * (maxReach - distance));
        if (c.Kind != BodyKind.Dynamic) return true;
        var pointVelocity = c.Velocity + Vector3.Cross(c.AngularVelocity, WorldAnchor() - c.Position);
        float outward = Vector3.Dot(Body.Velocity - pointVelocity, n);
        if (outward > 0) Body.Velocity -= n * outward;
        return true;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            MarkDirty();
        }
    }

    public void SetConnected(SimBody? connected)
    {
        if (ReferenceEquals(connected, Connected) || IsRemoved) return;
        if (ReferenceEquals(connected, Body)) throw new ArgumentException("a spring cannot join a body to itself");
        world.Unjoin(Body, Connected);
        DropConstraint();
        Connected = connected;
        world.Join(Body, connected);
        MarkDirty();
    }

    /// <summary>Current distance between the two anchors in world space.</summary>
    public float CurrentDistance => Vector3.Distance(WorldAnchor(), WorldConnectedAnchor());

    public Vector3 WorldAnchor() => Body.Position + Vector3.Transform(anchor, Body.Rotation);

    public Vector3 WorldConnectedAnchor() => Connected is { } c
        ? c.Position + Vector3.Transform(connectedAnchor, c.Rotation)
        : connectedAnchor;

    public void Remove()
    {
        if (IsRemoved) return;
        DropConstraint();
        world.Unjoin(Body, Connected);
        IsRemoved = true;
    }

    /// <summary>Brings the Jitter constraint in line with the settings; run before a step.</summary>
    internal void Sync()
    {
        Dirty = false;
        if (IsRemoved) return;
        bool usable = enabled && !Body.IsRemoved && Connected is not { IsRemoved: true }
            && (strength > 0 || damper > 0);
        if (!usable)
        {
            if (constraint is not null) constraint.IsEnabled = false;
            return;
        }

        float lo = MathF.Max(0, minDistance - tolerance);
        float hi = MathF.Max(lo, maxDistance + tolerance);
        bool point = hi <= PointLength;
        var a1 = WorldConnectedAnchor().ToJ();
        var a2 = WorldAnchor().ToJ();
        if (constraint is null || point != builtAsPoint || (!point && (lo != builtMin || hi != builtMax)))
        {
            DropConstraint();
            var other = Connected?.Rigid ?? world.World.NullBody;
            if (point)
            {
                var socket = world.World.CreateConstraint<BallSocket>(other, Body.Rigid);
                socket.Initialize(a2);
                constraint = socket;
            }
            else
            {
                var limit = world.World.CreateConstraint<DistanceLimit>(other, Body.Rigid);
                limit.Initialize(a1, a2, new LinearLimit(lo, hi));
                limit.TargetDistance = 0;
                constraint = limit;
            }
            constraint.Tag = this;
            builtAsPoint = point;
            builtMin = lo;
            builtMax = hi;
            builtStep = 0;
        }

        switch (constraint)
        {
            case BallSocket socket:
                socket.Anchor1 = a1;
                socket.Anchor2 = a2;
                break;
            case DistanceLimit limit:
                limit.Anchor1 = a1;
                limit.Anchor2 = a2;
                limit.TargetDistance = 0;
                break;
        }
        ApplySoftness();
        constraint.IsEnabled = true;
    }

    internal void EnsureStep()
    {
        if (constraint is not null && builtStep != world.StepLength) ApplySoftness();
    }

    private void ApplySoftness()
    {
        float dt = world.StepLength;
        builtStep = dt;
        float stiff = dt * strength;
        float softness = 1 / (stiff + damper);
        float bias = stiff / (stiff + damper);
        switch (constraint)
        {
            case BallSocket socket:
                socket.Softness = softness;
                socket.Bias = bias;
                break;
            case DistanceLimit limit:
                limit.Softness = softness;
                limit.Bias = bias;
                break;
        }
    }

    private void DropConstraint()
    {
        if (constraint is null) return;
        if (constraint.IsValid) world.World.Remove(constraint);
        constraint = null;
    }

    private void Set(ref Vector3 field, Vector3 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (Dirty || IsRemoved) return;
        Dirty = true;
        world.NoteSpring(this);
    }

    private static float NonNegative(float value) => value >= 0 && float.IsFinite(value)
        ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be 0 or more and finite");
}
