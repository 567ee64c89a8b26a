/*
 * Listens for contacts between start and stop and passes the harmful ones on as damage.
 * DamageObstacleObject publishes a contact through CollisionObserver, the handler filters it, and
 * DamageObserver then carries its position to the listeners. Which obstacles are spent is recorded
 * on the obstacles themselves, not here.
 */
using System;
using System.Collections.Generic;
using Dependencies.Core.Controllers;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Injection;

namespace Levels.Obstacles
{
    /// <summary>Turns contacts with damage obstacles into damage, at most once per obstacle.</summary>
    public class ObstacleCollisionController : BaseController
    {
        /// <summary>
        /// Matched against the exact runtime type, so a class derived from DamageObstacleObject
        /// does no damage until it is listed too.
        /// </summary>
        private readonly HashSet<Type> dangerObstacleTypes = new() { typeof(DamageObstacleObject) };
        private CollisionObserver collisionObserver = null!;
        private DamageObserver damageObserver = null!;

        [Injected]
        public void Inject(CollisionObserver collisionObserver, DamageObserver damageObserver)
        {
            this.collisionObserver = collisionObserver;
            this.damageObserver = damageObserver;
        }

        protected override void OnStart() => collisionObserver.Subscribe(OnCollisionHandler);

        protected override void OnStop() => collisionObserver.Unsubscribe(OnCollisionHandler);

        public void OnCollisionHandler(CollisionData data)
        {
            // Several jelly pieces may touch one obstacle; contacts after the first stop at the
            // Enabled check.
            if (data.Obstacle == null || !dangerObstacleTypes.Contains(data.Obstacle.GetType()) || !data.Obstacle.Enabled) return;
            try
            {
                damageObserver.Publish(data.Position);
            }
            finally
            {
                // Spent even when a listener fails, so the same obstacle can never hurt twice.
                data.Obstacle.Disable();
            }
        }
    }
}
