/*
 * Connects damage reports to the jelly's size. From OnStart until OnStop it listens to the damage
 * observer, and each report takes DamageSize off through the view object.
 */
using System.Numerics;
using Dependencies.Core.Controllers;
using Levels.Obstacles;
using Wobblepath.Engine.Injection;

namespace Jelly
{
    /// <summary>Every damaging contact shrinks the jelly by a fixed amount.</summary>
    public class JellyDamageController : BaseController
    {
        /// <summary>
        /// In units of size, not a percentage: size 1 goes to about 0.9, then 0.8, and the size
        /// updater stops at 0.
        /// </summary>
        public const float DamageSize = 0.1f;

        private JellyViewObject jellyViewObject = null!;
        private DamageObserver damageObserver = null!;

        [Injected]
        public void Inject(JellyViewObject jellyViewObject, DamageObserver damageObserver)
        {
            this.jellyViewObject = jellyViewObject;
            this.damageObserver = damageObserver;
        }

        protected override void OnStart() => damageObserver.Subscribe(OnDamageReceived);

        protected override void OnStop() => damageObserver.Unsubscribe(OnDamageReceived);

        // the position is for the effects
        private void OnDamageReceived(Vector3 position) => jellyViewObject.ChangeSize(-DamageSize);
    }
}
