/*
 * Gives controllers and movements a single place to read and drive the jelly, passing calls on to
 * the physics body, the size updater and the bone rig. It keeps no state of its own beyond those
 * references. Position and facing come from the transform, velocity from the body.
 */
using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>The one handle to the jelly: where it is, how big, and how it is pushed and moved.</summary>
    public class JellyViewObject : Component
    {
        [Authored] private PhysicsBody rb = null!;
        [Authored] private JellySizeUpdater sizeUpdater = null!;
        [Authored] private BonesUpdater bonesUpdater = null!;

        public Vector3 Position => Transform.Position;
        public Vector3 Velocity => rb.Velocity;
        public Vector3 Forward => Transform.Forward;
        public float Size => sizeUpdater.Size;
        public PhysicsBody Body => rb;

        public void ChangeSize(float value) => sizeUpdater.ChangeSize(value);

        public void EnablePhysics(bool value)
        {
            // Both switch together: with physics off the body is kinematic and has no gravity, so
            // it stays where it is put.
            rb.IsKinematic = !value;
            rb.UseGravity = value;
        }

        /// <summary>
        /// Writes the transform directly, without the shift that MoveTo gives the bones.
        /// </summary>
        public void SetPosition(Vector3 position) => Transform.Position = position;

        public void MoveTo(Vector3 position)
        {
            // Measured before the body is told to move, so the bones get the same shift and are
            // not left for the springs to drag along.
            var offset = position - rb.Position;
            bonesUpdater.Move(offset);
            rb.MoveTo(position);
        }

        public void SetDamp(float value) => bonesUpdater.SetDamp(value);

        public void SetVelocity(Vector3 velocity) => rb.Velocity = velocity;

        /// <summary>localPos is a world-space offset from the centre; it does not turn with the jelly.</summary>
        public void AddForceAt(Vector3 force, Vector3 localPos) =>
            rb.AddForceAt(force, Position + localPos, ForceKind.Continuous);

        /// <summary>
        /// The angle is in degrees (90 becomes about 1.571 radians). The new turn is the right-hand
        /// factor, so the axis is read in the jelly's own frame. The axis may have any length
        /// except zero, which cannot be normalised.
        /// </summary>
        public void Rotate(Vector3 axis, float angle) =>
            Transform.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f));

        /// <summary>
        /// Leaves the velocity alone and raises the drag, so the body slows down over the following
        /// steps.
        /// </summary>
        public void Stop() => rb.LinearDrag = 5f;
    }
}
