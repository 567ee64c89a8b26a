// Temporary stand-ins for engine components that are landing in main; deleted on merge.
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics
{
    using System.Numerics;

    public sealed class PhysicsMaterial : IContentAsset
    {
        public string? ContentPath { get; set; }
    }

    public sealed class PhysicsBody : Component
    {
        public float Mass { get; set; } = 1f;
        public float Drag { get; set; }
        public float AngularDrag { get; set; }
        public bool IsKinematic { get; set; }
        public bool UseGravity { get; set; } = true;
        public Vector3 Velocity { get; set; }
        public Vector3 Position => Transform.Position;
        public void MoveTo(Vector3 position) => Transform.Position = position;
        public void AddForceAt(Vector3 force, Vector3 worldPoint) { }
    }

    public abstract class Collider : Component
    {
        public PhysicsMaterial? Material { get; set; }
    }

    public sealed class BallCollider : Collider
    {
        public float Radius { get; set; } = 0.5f;
    }

    public sealed class CuboidCollider : Collider
    {
        public Vector3 Center { get; set; }
        public Vector3 Size { get; set; } = Vector3.One;
    }

    public sealed class SpringLink : Component
    {
        public PhysicsBody? Connected { get; set; }
        public Vector3 ConnectedAnchor { get; set; }
        public bool AutoConnectedAnchor { get; set; } = true;
        public float Strength { get; set; }
        public float Damper { get; set; }
        public float Tolerance { get; set; }
        public float MinDistance { get; set; }
        public float MaxDistance { get; set; }
    }
}
