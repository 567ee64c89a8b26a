// Temporary stand-ins for the engine's physics components, which are landing in main; deleted on merge.
using System;
using System.Collections.Generic;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics
{
    /// <summary>
    /// Force comes first, so it is both the zero value of the enum and the mode AddForceAt takes
    /// when the caller names none.
    /// </summary>
    public enum ForceKind { Force, Acceleration, Impulse, VelocityChange }

    /// <summary>
    /// Held by reference: colliders given the same asset share one pair of values, so a change here
    /// reaches all of them.
    /// </summary>
    public sealed class SurfaceMaterial : SettingsAsset
    {
        public float Friction = 0.6f;
        public float Bounciness;
    }

    /// <summary>
    /// The authored values are stored exactly as given, with no clamping, so callers must keep them
    /// in range.
    /// </summary>
    public sealed class PhysicsBody : Component
    {
        [Authored] private float mass = 1;
        [Authored] private float linearDrag;
        [Authored] private float angularDrag = 0.05f;
        [Authored] private bool useGravity = true;
        [Authored] private bool isKinematic;
        public float Mass { get => mass; set => mass = value; }
        public float LinearDrag { get => linearDrag; set => linearDrag = value; }
        public float AngularDrag { get => angularDrag; set => angularDrag = value; }
        public bool UseGravity { get => useGravity; set => useGravity = value; }
        public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
        /// <summary>
        /// Run-time state, not authored: it starts at zero, and MoveTo leaves it as it was.
        /// </summary>
        public Vector3 Velocity { get; set; }
        /// <summary>
        /// Read from the transform on each call, with no copy kept here, so a move made through the
        /// transform shows at once.
        /// </summary>
        public Vector3 Position => Transform.Position;
        public void MoveTo(Vector3 position) => Transform.Position = position;
        public void AddForceAt(Vector3 force, Vector3 worldPoint, ForceKind mode = ForceKind.Force) { }
    }

    public abstract class Collider : Component
    {
        /// <summary>
        /// Null until a material is assigned, so readers must handle a collider without one.
        /// </summary>
        [Authored] private SurfaceMaterial? material;
        public SurfaceMaterial? Material { get => material; set => material = value; }
    }

    public sealed class BallCollider : Collider
    {
        [Authored] private float radius = 0.5f;
        public float Radius { get => radius; set => radius = value; }
    }

    public sealed class CuboidCollider : Collider
    {
        [Authored] private Vector3 centre;
        [Authored] private Vector3 size = Vector3.One;
        public Vector3 Centre { get => centre; set => centre = value; }
        public Vector3 Size { get => size; set => size = value; }
    }

    public sealed class HullCollider : Collider
    {
        [Authored] private Vector3[] points = Array.Empty<Vector3>();
        /// <summary>
        /// Stored on its own and not worked out from the points; after SetPoints changes the shape,
        /// the caller must set it again if the facing changed.
        /// </summary>
        [Authored] private Vector3 surfaceNormal;
        public IReadOnlyList<Vector3> Points => points;
        public Vector3 SurfaceNormal { get => surfaceNormal; set => surfaceNormal = value; }
        /// <summary>
        /// Copies the span, so the caller may reuse its buffer afterwards. The array is replaced
        /// whole, so a list taken earlier from Points still shows the old points; an empty span
        /// leaves no points.
        /// </summary>
        public void SetPoints(ReadOnlySpan<Vector3> value) => points = value.ToArray();
    }

    public sealed class SpringLink : Component
    {
        [Authored] private PhysicsBody? connectedBody;
        [Authored] private Vector3 connectedAnchor;
        /// <summary>
        /// Starts true, and assigning ConnectedAnchor does not clear it; code that sets its own
        /// anchor must switch this off itself if it wants the flag off.
        /// </summary>
        [Authored] private bool autoConfigureConnectedAnchor = true;
        /// <summary>
        /// All five start at zero and are independent: nothing here keeps minDistance at or below
        /// maxDistance.
        /// </summary>
        [Authored] private float strength, damper, minDistance, maxDistance, tolerance;
        public PhysicsBody? ConnectedBody { get => connectedBody; set => connectedBody = value; }
        public Vector3 ConnectedAnchor { get => connectedAnchor; set => connectedAnchor = value; }
        public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set => autoConfigureConnectedAnchor = value; }
        public float Strength { get => strength; set => strength = value; }
        public float Damper { get => damper; set => damper = value; }
        public float MinDistance { get => minDistance; set => minDistance = value; }
        public float MaxDistance { get => maxDistance; set => maxDistance = value; }
        public float Tolerance { get => tolerance; set => tolerance = value; }
    }
}
