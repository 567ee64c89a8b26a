/*
 * Looks for track under the jelly on each physics step while the controller is started. FixedTick
 * casts a ray down and passes the result to OnGroundTested, which publishes the ground state and
 * keeps the time spent without ground. The timer carries over from step to step, and only a
 * grounded step clears it. Too long without ground publishes the finish state.
 */
using System.Numerics;
using Dependencies.Core.Controllers;
using Dependencies.Core.Engine;
using Dependencies.Core.Extentions.Injection;
using Game.Gameplay;
using Jelly.Movement;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;

namespace Jelly
{
    /// <summary>Tells whether there is track under the jelly and ends the run after too long without it.</summary>
    public class JellyDeathController : BaseController, IPhysicsTickable
    {
        /// <summary>
        /// The ray starts 5 units above the jelly's position, so AliveRayLength is used up by that
        /// much before it gets back to the jelly: a length of 8 reaches 3 units below it.
        /// </summary>
        private static readonly Vector3 RayOrigin = new(0f, 5f, 0f);
        /// <summary>
        /// Limits the ray to the world layer; the bones, which sit on the jelly layer, cannot count
        /// as ground.
        /// </summary>
        private static readonly uint WorldMask = Physics.Mask(LayerID.World);

        private JellyViewObject jellyViewObject = null!;
        private GameplayStateObserver gameplayStateObserver = null!;
        private TicksObserver ticksObserver = null!;
        private JellyOnTheGroundObserver jellyOnTheGroundObserver = null!;
        private JellyMovementSettings jellyMovementSettings = null!;
        private float timeOutTimer;

        [Injected]
        public void Inject(JellyViewObject jellyViewObject, GameplayStateObserver gameplayStateObserver, TicksObserver ticksObserver,
            JellyMovementSettings jellyMovementSettings, JellyOnTheGroundObserver jellyOnTheGroundObserver)
        {
            this.jellyViewObject = jellyViewObject;
            this.gameplayStateObserver = gameplayStateObserver;
            this.ticksObserver = ticksObserver;
            this.jellyMovementSettings = jellyMovementSettings;
            this.jellyOnTheGroundObserver = jellyOnTheGroundObserver;
        }

        public float TimeOutTimer => timeOutTimer;

        protected override void OnStart() => ticksObserver.Subscribe(this);

        protected override void OnStop() => ticksObserver.Unsubscribe(this);

        public void FixedTick()
        {
            bool ground = Physics.CastRay(jellyViewObject.Scene, jellyViewObject.Position + RayOrigin, -Vector3.UnitY, out _,
                jellyMovementSettings.AliveRayLength, WorldMask);
            OnGroundTested(ground, FrameClock.PhysicsStep);
        }

        /// <summary>One step's verdict: ground resets the timer; its absence counts up and finishes the run strictly past the time-out.</summary>
        public void OnGroundTested(bool ground, float dt)
        {
            if (ground)
            {
                // One grounded step wipes the whole count; separate short gaps do not add up.
                timeOutTimer = 0f;
                // Published only on the change to true, so listeners are not called again on every
                // grounded step.
                if (!jellyOnTheGroundObserver.Value) jellyOnTheGroundObserver.Publish(true);
                return;
            }
            jellyOnTheGroundObserver.Publish(false);
            timeOutTimer += dt;
            // Strictly greater: with a time-out of 1 and steps of 0.25, the fourth step reaches 1
            // and the run goes on, the fifth finishes it.
            if (timeOutTimer > jellyMovementSettings.AliveRayTimout) gameplayStateObserver.Publish(GameplayState.Finish);
        }
    }
}
