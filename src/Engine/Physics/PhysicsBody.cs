using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Makes its object a rigid body moved by the simulation (or, kinematic, by code only). Colliders on
/// the object and on its children without a body of their own belong to it. The step writes the
/// body's pose into the transform; setting the transform from code teleports the body.
/// </summary>
public sealed class PhysicsBody : Component, IContentChecked
{
    [Authored] private float mass = 1;
    [Authored] private float linearDrag;
    [Authored] private float angularDrag = 0.05f;
    [Authored] private bool useGravity = true;
    [Authored] private bool isKinematic;

    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal SimBody? Sim;
    internal long SyncedVersion;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            mass = value;
            if (Sim is { } s) s.Mass = value;
        }
    }

    /// <summary>Per second: each step v := v / (1 + drag·dt).</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            if (Sim is { } s) s.LinearDrag = value;
            else if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be 0 or more");
            linearDrag = value;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (Sim is { } s) s.AngularDrag = value;
            else if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be 0 or more");
            angularDrag = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Sim is { } s) s.UseGravity = value;
        }
    }

    /// <summary>Kinematic bodies move only by code and push dynamic ones; switching either way keeps the pose.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (Sim is { } s) s.Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
        }
    }

    public Vector3 Velocity
    {
        get => Sim?.Velocity ?? velocity;
        set
        {
            velocity = value;
            if (Sim is { } s) s.Velocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Sim?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = value;
            if (Sim is { } s) s.AngularVelocity = value;
        }
    }

    /// <summary>The body's position in the simulation (the transform's after each step).</summary>
    public Vector3 Position => Sim?.Position ?? Transform.Position;

    public Quaternion Rotation => Sim?.Rotation ?? Transform.Rotation;

    /// <summary>Where the body will be after the step now coming: a pending move's target, else an extrapolation.</summary>
    public Vector3 NextPosition => Sim?.NextPosition ?? Transform.Position;

    /// <summary>
    /// A push on the centre, acting in the coming step (so a push from a physics-step hook acts in
    /// that same step). Kinematic and inactive bodies ignore pushes.
    /// </summary>
    public void AddForce(Vector3 force, ForceKind mode = ForceKind.Continuous) => Sim?.AddForce(force, mode);

    /// <summary>A push at a world point; off the centre it also turns the body.</summary>
    public void AddForceAt(Vector3 force, Vector3 worldPoint, ForceKind mode = ForceKind.Continuous) =>
        Sim?.AddForceAt(force, worldPoint, mode);

    public void AddTorque(Vector3 torque, ForceKind mode = ForceKind.Continuous) => Sim?.AddTorque(torque, mode);

    /// <summary>
    /// At the next step a kinematic body travels to <paramref name="position"/> (pushing what is in
    /// the way); a dynamic one is placed there, keeping its velocity. Out of the simulation it is a
    /// plain move of the transform.
    /// </summary>
    public void MoveTo(Vector3 position)
    {
        if (Sim is { } s) s.MoveTo(position);
        else Transform.Position = position;
    }

    protected internal override void OnEnabled() => PhysicsModule.Of(Scene).Ensure(this);

    protected internal override void OnDisabled()
    {
        if (Sim is { } s)
        {
            velocity = s.Velocity;
            angularVelocity = s.AngularVelocity;
        }
        if (Scene.TryGetModule<PhysicsModule>(out var module)) module.Remove(this);
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        check.Mass(nameof(mass), mass);
        check.InRange(nameof(linearDrag), linearDrag, 0, ContentValues.MaxDrag);
        check.InRange(nameof(angularDrag), angularDrag, 0, ContentValues.MaxDrag);
    }

    internal void ApplyTo(SimBody sim)
    {
        sim.Mass = mass;
        sim.LinearDrag = linearDrag;
        sim.AngularDrag = angularDrag;
        sim.UseGravity = useGravity;
        sim.Kind = isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        sim.Velocity = velocity;
        sim.AngularVelocity = angularVelocity;
    }
}
