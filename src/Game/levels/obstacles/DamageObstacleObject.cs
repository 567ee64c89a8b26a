using Dependencies.Core.Engine;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles
{
    /// <summary>An obstacle that shrinks the jelly once; contacts with its own colliders or with its cut pieces count.</summary>
    public class DamageObstacleObject : BaseObstacle, ICollisionReceiver
    {
        [Authored] private SceneObject[] cutObjects = System.Array.Empty<SceneObject>();
        private CollisionObserver collisionObserver = null!;

        [Injected]
        public void Init(CollisionObserver collisionObserver)
        {
            this.collisionObserver = collisionObserver;
            foreach (var piece in cutObjects)
            {
                // Its own colliders already report here; a second hit box would report every contact twice.
                if (piece == null || piece == Owner) continue;
                piece.Attach<DamageObstacleHitBox>().Init(this);
            }
        }

        public void OnCollisionBegan(in Contact contact) => OnContact(contact);

        /// <summary>Every contact of a jelly piece is published; the collision controller decides whether it hurts.</summary>
        public void OnContact(in Contact contact)
        {
            var body = contact.OtherBody;
            var hit = body != null ? body.Owner : contact.Other.Owner;
            if (hit.Layer != LayerID.Jelly) return;
            collisionObserver.Publish(new CollisionData(hit.Transform.Position, this));
        }
    }
}
