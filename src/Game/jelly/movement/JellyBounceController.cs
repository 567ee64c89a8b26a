/*
 * Turns the jelly's vertical speed into landing events. While started it is subscribed to the
 * physics ticks, and FixedTick compares this step's speed with the one kept from the step before.
 * If IsBounce accepts the drop, a ray looks for the track below and the hit is published through
 * the observer. The previous speed and the timer carry over between steps, so the result depends
 * on FixedTick running once per physics step.
 */
using System;
using System.Numerics;
using Dependencies.Core.Controllers;
using Dependencies.Core.Engine;
using Dependencies.Core.Extentions.Injection;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;

namespace Jelly.Movement
{
    /// <summary>Reports hard landings: a sudden loss of vertical speed with track below, not too often.</summary>
    public class JellyBounceController : BaseController, IPhysicsTickable
    {
        private const float RayLength = 100f;
        private static readonly uint WorldMask = Physics.Mask(LayerID.World);

        private TicksObserver ticksObserver = null!;
        private JellyViewObject jellyViewObject = null!;
        private JellyBounceObserver jellyBounceObserver = null!;
        private float bounceThreshold;
        private float delay;
        private float prevVelocity;
        private float timer;

        [Injected]
        public void Inject(TicksObserver ticksObserver, JellyViewObject jellyViewObject, JellyBounceObserver jellyBounceObserver, JellyMovementSettings movementSettings)
        {
            this.ticksObserver = ticksObserver;
            this.jellyViewObject = jellyViewObject;
            this.jellyBounceObserver = jellyBounceObserver;
            bounceThreshold = movementSettings.BounceThreshold;
            delay = movementSettings.BounceEffectThreshold;
        }

        protected override void OnStart() => ticksObserver.Subscribe(this);

        protected override void OnStop() => ticksObserver.Unsubscribe(this);

        public void FixedTick()
        {
            // The absolute value means only lost speed counts: falling at 8 and rising at 8 a step
            // later is a drop of 0, while falling at 8 and then resting at 1 is a drop of 7.
            float vy = MathF.Abs(jellyViewObject.Velocity.Y);
            timer += FrameClock.PhysicsStep;
            // IsBounce comes first so that the ray is cast only for a real drop. It starts one
            // unit above the jelly's position, so it reaches 99 units below it. On a miss the
            // timer keeps running and the next drop can still report.
            if (IsBounce(prevVelocity, vy, timer, bounceThreshold, delay)
                && Physics.CastRay(jellyViewObject.Scene, jellyViewObject.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, RayLength, WorldMask))
            {
                jellyBounceObserver.Publish(new BounceData(hit.Point, hit.Normal, jellyViewObject.Forward, jellyViewObject.Size));
                timer = 0f;
            }
            prevVelocity = vy;
        }

        /// <summary>A drop of vertical speed strictly above the threshold, once the delay since the last bounce has passed.</summary>
        public static bool IsBounce(float prevVelocity, float velocity, float timer, float threshold, float delay) =>
            timer >= delay && prevVelocity - velocity > threshold;
    }
}
