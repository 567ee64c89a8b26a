using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wobblepath.Engine.Physics;

internal enum BodyKind
{
    /// <summary>Never moves by itself; colliders without a body live on one of these.</summary>
    Static,
    /// <summary>Moved by the simulation.</summary>
    Dynamic,
    /// <summary>Moved only by code (teleports and move-to-position); pushes dynamic bodies, feels nothing.</summary>
    Kinematic,
}

/// <summary>One rigid body in the backend, a thin owner of a Jitter <see cref="RigidBody"/>.</summary>
internal sealed class SimBody
{
    private readonly PhysicsWorld world;
    private BodyKind kind;
    private float mass = 1;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private float dampingStep = -1;

    // Impulses gathered since the last step; they act in the coming step (see PhysicsWorld.Step).
    private Vector3 pendingImpulse;
    private Vector3 pendingAngularImpulse;
    internal bool HasPendingImpulse;

    internal Vector3? PendingMove;
    internal bool PlacedPending;
    internal bool StopAfterStep;

    internal readonly List<SimShape> Shapes = [];
    internal List<SimBody>? Joined;

    internal SimBody(PhysicsWorld world, int id, BodyKind kind, Vector3 position, Quaternion rotation)
    {
        this.world = world;
        Id = id;
        Rigid = world.World.CreateRigidBody();
        Rigid.Tag = this;
        Rigid.Position = position.ToJ();
        Rigid.Orientation = Quaternion.Normalize(rotation).ToJ();
        Rigid.Friction = 0.6f;
        this.kind = kind;
        Rigid.MotionType = ToMotion(kind);
        Rigid.DeactivationTime = SleepAfter(kind);
        ApplyDamping();
    }

    public int Id { get; }

    internal RigidBody Rigid { get; }

    public object? Owner { get; set; }

    public bool IsRemoved { get; private set; }

    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value) return;
            // Jitter drops some contacts silently on a motion change; drop them all ourselves so the
            // contact bookkeeping stays exact. Pairs still touching begin again in the next step.
            world.DropContacts(this);
            var wasDynamic = kind == BodyKind.Dynamic;
            kind = value;
            Rigid.MotionType = ToMotion(value);
            Rigid.DeactivationTime = SleepAfter(value);
            if (value != BodyKind.Dynamic)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
                ClearPendingImpulse();
            }
            if (value == BodyKind.Dynamic || wasDynamic) UpdateMass();
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            UpdateMass();
        }
    }

    /// <summary>Per second: each step v := v / (1 + drag·dt).</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = CheckDrag(value);
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = CheckDrag(value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    public Vector3 Position
    {
        get => Rigid.Position.ToV();
        set
        {
            Rigid.Position = value.ToJ();
            PendingMove = null;
        }
    }

    public Quaternion Rotation
    {
        get => Rigid.Orientation.ToQ();
        set => Rigid.Orientation = Quaternion.Normalize(value).ToJ();
    }

    /// <summary>
    /// Places the body, as setting <see cref="Position"/> and <see cref="Rotation"/> does, for less: Jitter
    /// re-inserts every proxy of a body into the broadphase tree on each of those, where a rig scaled
    /// with its parent moves by millimetres. Here the contact cache is cleared and the world inertia
    /// refreshed once, and the broadphase is brought up to date before the next step
    /// (<see cref="PhysicsWorld.NotePlaced"/>).
    /// </summary>
    /// <summary>
    /// <see cref="Teleport"/> without a turn: the world inertia follows the orientation, which stays, so
    /// only the contact cache goes.
    /// </summary>
    public void PlaceAt(Vector3 position)
    {
        Rigid.Data.Position = position.ToJ();
        PendingMove = null;
        Rigid.ClearContactCache();
        world.NotePlaced(this);
    }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        ref var data = ref Rigid.Data;
        data.Position = position.ToJ();
        data.Orientation = Quaternion.Normalize(rotation).ToJ();
        PendingMove = null;
        Rigid.ClearContactCache();
        if (kind == BodyKind.Dynamic)
        {
            // What Jitter's setters do (no motion locks here); static and kinematic bodies keep zero.
            var turn = JMatrix.CreateFromQuaternion(data.Orientation);
            var inverseInertia = Rigid.InverseInertia;
            JSymmetricMatrix.Transform(in inverseInertia, in turn, out data.InverseInertiaWorld);
        }
        world.NotePlaced(this);
    }

    public Vector3 Velocity
    {
        get => Rigid.Velocity.ToV();
        set
        {
            if (kind == BodyKind.Dynamic) Rigid.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Rigid.AngularVelocity.ToV();
        set
        {
            if (kind == BodyKind.Dynamic) Rigid.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>Where the body will be after the coming step, as far as is known before it.</summary>
    public Vector3 NextPosition => PendingMove
        ?? (kind == BodyKind.Dynamic ? Position + Velocity * world.StepLength : Position);

    /// <summary>
    /// Kinematic: travels there during the next step (pushing what is in the way).
    /// Dynamic or static: placed there at the start of the next step, keeping velocity.
    /// </summary>
    public void MoveTo(Vector3 target)
    {
        if (IsRemoved) return;
        PendingMove = target;
        world.NoteMove(this);
    }

    public void AddForce(Vector3 value, ForceKind mode)
    {
        if (kind != BodyKind.Dynamic || IsRemoved) return;
        pendingImpulse += ToImpulse(value, mode);
        NotePending();
    }

    /// <summary>A push at a world point: the off-centre part turns the body.</summary>
    public void AddForceAt(Vector3 value, Vector3 worldPoint, ForceKind mode)
    {
        if (kind != BodyKind.Dynamic || IsRemoved) return;
        var impulse = ToImpulse(value, mode);
        pendingImpulse += impulse;
        pendingAngularImpulse += Vector3.Cross(worldPoint - Position, impulse);
        NotePending();
    }

    /// <summary>Torque about the centre; Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 value, ForceKind mode)
    {
        if (kind != BodyKind.Dynamic || IsRemoved) return;
        float dt = world.StepLength;
        switch (mode)
        {
            case ForceKind.Continuous: pendingAngularImpulse += value * dt; break;
            case ForceKind.Impulse: pendingAngularImpulse += value; break;
            case ForceKind.Acceleration: Rigid.AngularVelocity += (value * dt).ToJ(); return;
            case ForceKind.VelocityChange: Rigid.AngularVelocity += value.ToJ(); return;
        }
        NotePending();
    }

    internal void ApplyPendingImpulse()
    {
        HasPendingImpulse = false;
        if (kind != BodyKind.Dynamic) return;
        var linear = pendingImpulse.ToJ();
        Rigid.ApplyImpulse(linear);
        if (pendingAngularImpulse != Vector3.Zero)
        {
            // ω += R·I⁻¹·Rᵀ·L, with the body-space inverse inertia.
            var q = Rigid.Orientation;
            var l = pendingAngularImpulse.ToJ();
            var local = JVector.ConjugatedTransform(l, q);
            var inverseInertia = Rigid.InverseInertia;
            var w = JVector.Transform(local, inverseInertia);
            Rigid.AngularVelocity += JVector.Transform(w, q);
        }
        ClearPendingImpulse();
    }

    internal void ApplyDamping()
    {
        float dt = world.StepLength;
        dampingStep = dt;
        Rigid.Damping = (DampingFactor(linearDrag, dt), DampingFactor(angularDrag, dt));
    }

    internal void EnsureDamping()
    {
        if (dampingStep != world.StepLength) ApplyDamping();
    }

    // Jitter multiplies by (1 − f) once per step; v / (1 + drag·dt) needs f = drag·dt / (1 + drag·dt).
    internal static float DampingFactor(float drag, float dt) => drag * dt / (1 + drag * dt);

    /// <summary>
    /// After a collider change: mass as set, inertia from the enabled solid colliders scaled to that
    /// mass, and the material.
    /// </summary>
    internal void UpdateMass()
    {
        if (IsRemoved) return;
        UpdateMaterial();
        if (kind != BodyKind.Dynamic) return;
        var inertia = new JSymmetricMatrix();
        float total = 0;
        foreach (var shape in Shapes)
        {
            if (!shape.InWorld || !shape.IsSolid || !shape.Geometry.HasMass) continue;
            foreach (var part in shape.Parts)
            {
                part.CalculateMassInertia(out var partInertia, out _, out var partMass);
                inertia = JSymmetricMatrix.Add(inertia, partInertia);
                total += partMass;
            }
        }
        if (total > 0)
        {
            var scaled = JSymmetricMatrix.Multiply(inertia, mass / total);
            Rigid.SetMassInertia(scaled, mass, false);
        }
        else
        {
            // A body of triggers only: a unit-radius ball's inertia keeps it turning sensibly.
            var ball = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
            Rigid.SetMassInertia(ball, mass, false);
        }
    }

    /// <summary>
    /// Jitter keeps one material per body and takes the larger value of the two bodies in a contact;
    /// a body wears the material of its first enabled solid collider.
    /// </summary>
    internal void UpdateMaterial()
    {
        SimShape? source = null;
        foreach (var shape in Shapes)
        {
            if (!shape.InWorld) continue;
            if (shape.IsSolid) { source = shape; break; }
            source ??= shape;
        }
        if (source is null) return;
        bool changed = Rigid.Friction != source.Friction;
        Rigid.Friction = source.Friction;
        Rigid.Restitution = source.Bounciness;
        if (changed) world.RefreshFriction(this);
    }

    internal void MarkRemoved() => IsRemoved = true;

    private Vector3 ToImpulse(Vector3 value, ForceKind mode) => mode switch
    {
        ForceKind.Continuous => value * world.StepLength,
        ForceKind.Acceleration => value * (world.StepLength * mass),
        ForceKind.Impulse => value,
        ForceKind.VelocityChange => value * mass,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
    };

    private void NotePending()
    {
        if (HasPendingImpulse) return;
        HasPendingImpulse = true;
        world.NoteImpulse(this);
    }

    private void ClearPendingImpulse()
    {
        pendingImpulse = Vector3.Zero;
        pendingAngularImpulse = Vector3.Zero;
    }

    private static float CheckDrag(float value) => value >= 0 && float.IsFinite(value)
        ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be 0 or more");

    // Static bodies sleep after their first step; the others never (the world lets bodies sleep only for this).
    private static TimeSpan SleepAfter(BodyKind kind) => kind == BodyKind.Static ? TimeSpan.Zero : TimeSpan.MaxValue;

    private static MotionType ToMotion(BodyKind kind) => kind switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Dynamic => MotionType.Dynamic,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
