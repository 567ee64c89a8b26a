/*
 * Gives the movement modes their shared injected fields and ties ticking to their lifetime: Inject
 * must run first, then Init subscribes and Stop unsubscribes.
 */
using System.Numerics;
using Dependencies.Core.Extentions.Injection;
using Wobblepath.Engine.Injection;

namespace Jelly.Movement.Base
{
    /// <summary>A movement mode ticked on physics steps from Init until Stop.</summary>
    public abstract class BaseJellyMovement : IJellyMovement
    {
        protected TicksObserver ticksObserver = null!;
        protected JellyViewObject jellyViewObject = null!;

        [Injected]
        public void Inject(TicksObserver ticksObserver, JellyViewObject jellyViewObject)
        {
            this.ticksObserver = ticksObserver;
            this.jellyViewObject = jellyViewObject;
        }

        /// <summary>
        /// An override that leaves out the base call gets no ticks, which is how StartJellyMovement
        /// stays idle.
        /// </summary>
        public virtual void Init() => ticksObserver.Subscribe(this);

        public virtual void Stop() => ticksObserver.Unsubscribe(this);

        public abstract void SetDirection(Vector3 dir);

        public abstract void ResetDirection();

        public abstract void FixedTick();
    }
}
