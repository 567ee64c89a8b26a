using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// A damped spring from an anchor on this object's body to one on <see cref="ConnectedBody"/> (or to
/// a fixed world point without one). It pulls only while the anchors are farther apart than
/// <see cref="MaxDistance"/> or nearer than <see cref="MinDistance"/>, each widened by
/// <see cref="Tolerance"/>. The two bodies do not collide with each other.
/// Anchors are in the bodies' unscaled frames. Solved implicitly, so it stays stable for light bodies.
/// </summary>
public sealed class SpringLink : Component, IContentChecked
{
    [Authored] private PhysicsBody? connectedBody;
    [Authored] private Vector3 anchor;
    [Authored] private Vector3 connectedAnchor;
    [Authored] private bool autoConfigureConnectedAnchor = true;
    [Authored] private float strength = 10;
    [Authored] private float damper = 0.2f;
    [Authored] private float minDistance;
    [Authored] private float maxDistance;
    [Authored] private float tolerance = 0.025f;
    [Authored] private float maxReach;

    private SimSpring? sim;

    public PhysicsBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Anchor on this object's body.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Sync(); } }

    /// <summary>Anchor in the connected body's frame (a world point without one).</summary>
    public Vector3 ConnectedAnchor
    {
        get => sim?.ConnectedAnchor ?? connectedAnchor;
        set { connectedAnchor = value; Sync(); }
    }

    /// <summary>On: when the spring is made, the connected anchor is put where this anchor is, so it starts at rest.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set => autoConfigureConnectedAnchor = value;
    }

    public float Strength { get => strength; set { strength = NonNegative(value); Sync(); } }
    public float Damper { get => damper; set { damper = NonNegative(value); Sync(); } }
    public float MinDistance { get => minDistance; set { minDistance = NonNegative(value); Sync(); } }
    public float MaxDistance { get => maxDistance; set { maxDistance = NonNegative(value); Sync(); } }
    public float Tolerance { get => tolerance; set { tolerance = NonNegative(value); Sync(); } }

    /// <summary>
    /// The farthest this object's anchor may ever get from the connected body's centre (0: no limit),
    /// held beside the soft spring after every physics step: this body is put back (and, beside a
    /// dynamic body, loses its outward speed); the connected body feels nothing. A soft spring lets a
    /// light body be held back by something solid while the other runs on, to be thrown forward when it
    /// slips free.
    /// </summary>
    public float MaxReach { get => maxReach; set { maxReach = NonNegative(value); Sync(); } }

    /// <summary>Current distance between the two anchors.</summary>
    public float CurrentDistance => sim?.CurrentDistance ?? 0;

    protected internal override void OnEnabled() => Rebuild();

    protected internal override void OnDisabled()
    {
        if (sim is not null) connectedAnchor = sim.ConnectedAnchor;
        sim?.Remove();
        sim = null;
    }

    private void Rebuild()
    {
        sim?.Remove();
        sim = null;
        if (!IsActiveAndEnabled || IsDestroyed) return;
        var own = Find<PhysicsBody>()
            ?? throw new InvalidOperationException($"{this} needs a {nameof(PhysicsBody)} on the same object");
        var module = PhysicsModule.Of(Scene);
        if (!own.IsActiveAndEnabled) return;
        var body = module.Ensure(own);
        SimBody? other = null;
        if (connectedBody is { IsActiveAndEnabled: true, IsDestroyed: false }) other = module.Ensure(connectedBody);
        if (ReferenceEquals(other, body)) throw new InvalidOperationException($"{this} is connected to its own body");
        if (autoConfigureConnectedAnchor)
        {
            var world = body.Position + Vector3.Transform(anchor, body.Rotation);
            connectedAnchor = other is null ? world : Vector3.Transform(world - other.Position, Quaternion.Inverse(other.Rotation));
        }
        sim = module.World.CreateSpring(body, other);
        sim.Owner = this;
        Sync();
    }

    private void Sync()
    {
        if (sim is null) return;
        sim.Anchor = anchor;
        sim.ConnectedAnchor = connectedAnchor;
        sim.Strength = strength;
        sim.Damper = damper;
        sim.MinDistance = minDistance;
        sim.MaxDistance = maxDistance;
        sim.Tolerance = tolerance;
        sim.MaxReach = maxReach;
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        check.Coordinates(nameof(anchor), anchor);
        check.Coordinates(nameof(connectedAnchor), connectedAnchor);
        check.InRange(nameof(strength), strength, 0, ContentValues.MaxSpring);
        check.InRange(nameof(damper), damper, 0, ContentValues.MaxSpring);
        check.InRange(nameof(minDistance), minDistance, 0, ContentValues.MaxCoordinate);
        check.InRange(nameof(maxDistance), maxDistance, 0, ContentValues.MaxCoordinate);
        check.InRange(nameof(tolerance), tolerance, 0, ContentValues.MaxCoordinate);
        check.InRange(nameof(maxReach), maxReach, 0, ContentValues.MaxCoordinate);
    }

    private static float NonNegative(float value) => value >= 0 && float.IsFinite(value)
        ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "must be 0 or more and finite");
}
