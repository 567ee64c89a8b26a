using System.Numerics;

namespace Wobblepath.Engine.Physics;

/// <summary>What a component hears when one of its object's colliders starts touching another.</summary>
public readonly struct Contact
{
    internal Contact(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider on this side.</summary>
    public Collider Own { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; }

    /// <summary>The other side's body, or null for a static collider.</summary>
    public PhysicsBody? OtherBody => Other.Body;

    /// <summary>World point of contact (the middle of the touching points).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other side towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other side's velocity minus this side's when they met, before the contact was solved.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>A solid collider met by a ray.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public PhysicsBody? Body => Collider.Body;
}

/// <summary>Components that want to hear about triggers their object's colliders meet.</summary>
public interface ITriggerReceiver
{
    /// <summary>A pair began to overlap; called once until it leaves.</summary>
    void OnTriggerEntered(Collider other);

    /// <summary>A pair stopped overlapping, or one side was disabled, destroyed or moved to a layer the other does not touch.</summary>
    void OnTriggerLeft(Collider other);
}

/// <summary>Components that want to hear when their object's colliders start touching solid ones.</summary>
public interface ICollisionReceiver
{
    void OnCollisionBegan(in Contact contact);
}
