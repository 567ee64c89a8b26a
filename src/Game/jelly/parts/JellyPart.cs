/*
 * Drives one thrown blob from launch to removal. Fire places, scales and pushes it and starts the
 * routine that destroys its owner, while OnFrame publishes its position to the shaders each frame.
 * The lifetime counts from Fire, not from creation.
 */
using System;
using System.Collections;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly.Parts
{
    /// <summary>A blob thrown off the jelly when it is hurt; it tells jelly materials where it is and goes after a few seconds.</summary>
    public class JellyPart : Component
    {
        public static readonly int PartPos = ShaderIds.Of("_PartPos");
        public const float LifeTime = 5f;
        public const float MaxScale = 2f;

        [Authored] private PhysicsBody? rb;
        [Authored] private float force = 1f;

        public PhysicsBody? Body => rb;

        public void Fire(Vector3 position, float size)
        {
            Transform.Position = position;
            // The blob takes the jelly's size up to the cap: size 0.5 gives scale 0.5, size 3
            // gives scale 2.
            float s = MathF.Min(MaxScale, size);
            Transform.LocalScale = new Vector3(s, s, s);
            // The upward part is fixed at 2 and only x and z vary. The vector is not normalised,
            // so the strength of the throw varies with them. Without a body the blob is not pushed
            // but still expires.
            var throwDir = new Vector3(GlobalRandom.Fraction, 2f, GlobalRandom.Fraction);
            rb?.AddForce(throwDir * force, ForceKind.Continuous);
            StartRoutine(DestroyLater());
        }

        private IEnumerator DestroyLater()
        {
            yield return new WaitSeconds(LifeTime);
            Owner.Destroy();
        }

        protected override void OnFrame()
        {
            var p = Transform.Position;
            ShaderGlobals.SetVector(PartPos, new Vector4(p, 0f));
        }
    }
}
