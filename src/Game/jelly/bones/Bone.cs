using System;
using System.Numerics;
using Jelly.Bones;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>One soft-body bone: a small body with a ball collider, sprung to the jelly's main body.</summary>
    public class Bone : Component, IContentChecked
    {
        /// <summary>The physics rejects non-positive radii; a jelly shrunk to size 0 or below keeps its bones this small.</summary>
        private const float MinColliderRadius = 1e-4f;

        /// <summary>
        /// How far from the body's centre a bone may ever get, over its rest point's distance. The spring
        /// alone is soft, so a bone caught on a block stayed behind while the body ran on (up to 1.8 × out)
        /// and was thrown forward when it slipped free. A running jelly's own wobble stays inside this;
        /// squashing inwards is left to the spring.
        /// </summary>
        public const float MaxStretch = 1.25f;

        [Authored] private PhysicsBody? rb;
        [Authored] private BallCollider? collider;
        [Authored] private SpringLink? spring;
        [Authored] private BoneData data;

        public float Radius => data.Radius;
        public Vector3 Position => Transform.Position;
        public Vector3 LocalPosition => Transform.LocalPosition;
        public BoneData Data => data;
        public PhysicsBody? Body => rb;
        public BallCollider? Collider => collider;
        public SpringLink? Spring => spring;

        /// <summary>Adds a bone with its body, collider and spring to <paramref name="owner"/>.</summary>
        public static Bone AttachTo(SceneObject owner)
        {
            owner.Attach<PhysicsBody>();
            owner.Attach<BallCollider>();
            // The rest point is placed by hand (SetLocalPosition), never derived from where the bone happens to be.
            owner.Attach<SpringLink>().AutoConfigureConnectedAnchor = false;
            var bone = owner.Attach<Bone>();
            bone.Reset();
            return bone;
        }

        /// <summary>Takes the physics parts of its own object.</summary>
        public void Reset()
        {
            rb = Find<PhysicsBody>();
            collider = Find<BallCollider>();
            spring = Find<SpringLink>();
            if (collider != null) data.ColliderRadius = collider.Radius;
        }

        public void Init(BoneData data)
        {
            this.data = data;
            if (rb != null)
            {
                rb.Mass = data.Mass;
                rb.LinearDrag = data.Drag;
                rb.AngularDrag = data.AngularDrag;
            }
            Transform.LocalScale = Vector3.One;
            if (collider != null)
            {
                collider.Radius = MathF.Max(data.ColliderRadius, MinColliderRadius);
                collider.Material = data.Material;
            }
            if (spring != null)
            {
                spring.Strength = data.SpringValue;
                spring.Damper = data.SpringDamper;
                spring.Tolerance = data.SpringTolerance;
                // Off before connecting: connecting with it on would move the connected anchor.
                spring.AutoConfigureConnectedAnchor = false;
                spring.ConnectedBody = data.Parent;
                spring.MinDistance = data.MinSpringDistance;
                spring.MaxDistance = data.MaxSpringDistance;
            }
        }

        public void Move(Vector3 offset)
        {
            if (rb != null) rb.MoveTo(rb.Position + offset);
        }

        public void SetLocalPosition(Vector3 localPosition)
        {
            Transform.LocalPosition = localPosition;
            SetBoneScale(localPosition, data.ColliderRadius);
        }

        /// <summary>Moves the bone's rest point on the parent body and resizes its collider.</summary>
        public void SetBoneScale(Vector3 anchor, float colliderRadius)
        {
            if (spring != null)
            {
                spring.ConnectedAnchor = anchor;
                spring.MaxReach = anchor.Length() * MaxStretch;
            }
            data.ColliderRadius = colliderRadius;
            if (collider != null) collider.Radius = MathF.Max(colliderRadius, MinColliderRadius);
        }

        void IContentChecked.CheckContent(ContentCheck check)
        {
            check.Present(nameof(rb), rb);
            check.Present(nameof(collider), collider);
            check.Present(nameof(spring), spring);
            data.Check(check, nameof(data));
        }
    }
}
