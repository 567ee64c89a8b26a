using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles
{
    /// <summary>Added at run time to each cut piece of a damage obstacle: its contacts count as the obstacle's.</summary>
    public class DamageObstacleHitBox : Component, ICollisionReceiver
    {
        private DamageObstacleObject? damageObstacle;

        public DamageObstacleObject? DamageObstacle => damageObstacle;

        public void Init(DamageObstacleObject damageObstacle) => this.damageObstacle = damageObstacle;

        public void OnCollisionBegan(in Contact contact) => damageObstacle?.OnContact(contact);
    }
}
