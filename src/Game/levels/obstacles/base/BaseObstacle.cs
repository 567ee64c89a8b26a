using System.Collections.Generic;
using Dependencies.Core.Engine;
using Dependencies.Core.Engine.Culling;
using Jelly;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles.Base
{
    /// <summary>
    /// Shared by every obstacle: colliders stay off while the obstacle is out of the world camera's view,
    /// and an obstacle the jelly has passed is retired when it leaves the view.
    /// </summary>
    public class BaseObstacle : Component, IObstacle, ICullable, IContentChecked
    {
        [Authored] protected float obstacleRadius = 1f;
        protected Collider[] colliders = System.Array.Empty<Collider>();
        protected float zPos;
        protected bool enabled = true;
        protected CullingObserver? cullingObserver;
        protected JellyViewObject? jellyViewObject;

        public System.Numerics.Vector3 Position => Transform.Position;
        // The component's own Enabled switch stays the engine's; this one says whether the obstacle can still harm.
        bool IObstacle.Enabled => enabled;
        public bool CanHarm => enabled;
        public float ObstacleRadius => obstacleRadius;
        public float ZPos => zPos;

        protected override void OnCreated() => OnObstacleCreated();

        public virtual void CheckContent(ContentCheck check) => check.NotNegative(nameof(obstacleRadius), obstacleRadius);

        /// <summary>What runs when the obstacle is created.</summary>
        protected virtual void OnObstacleCreated()
        {
            enabled = true;
            zPos = Transform.Position.Z;
        }

        [Injected]
        public void Inject(CullingObserver cullingObserver, JellyViewObject jellyViewObject)
        {
            this.cullingObserver = cullingObserver;
            this.jellyViewObject = jellyViewObject;
            colliders = CollectColliders();
            cullingObserver.Subscribe(this, Transform.Position, obstacleRadius);
            // Off until the culling service first reports the obstacle in view.
            SetCollidersActive(false);
        }

        public void Disable()
        {
            cullingObserver?.Unsubscribe(this);
            enabled = false;
        }

        public void OnStateChanged(VisibilityChange state)
        {
            if (!state.IsVisible && jellyViewObject != null && !jellyViewObject.IsDestroyed && jellyViewObject.Position.Z > zPos)
            {
                Disable();
                Owner.Active = false;
            }
            SetCollidersActive(state.IsVisible);
        }

        public void SetCollidersActive(bool value)
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                var c = colliders[i];
                if (c != null && !c.IsDestroyed) c.Enabled = value;
            }
        }

        // By the objects' own active flags: at injection the level may not be live yet.
        private Collider[] CollectColliders()
        {
            var list = new List<Collider>();
            Collect(Owner, list, isRoot: true);
            return list.ToArray();
        }

        private static void Collect(SceneObject o, List<Collider> list, bool isRoot)
        {
            if (!isRoot && !o.Active) return;
            list.AddRange(o.FindAll<Collider>());
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].Owner, list, false);
        }
    }
}
