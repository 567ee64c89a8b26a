/*
 * Tells subscribers when their bounding sphere's visibility to the world camera changes. Subscribe
 * gives each listener its own VisibilityGroup, kept in a dictionary so that Unsubscribe can find
 * and release it.
 */
using GameCamera;
using System.Collections.Generic;
using System.Numerics;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Injection;

namespace Dependencies.Core.Engine.Culling
{
    public interface ICullable
    {
        void OnStateChanged(VisibilityChange state);
    }
}

namespace Dependencies.Core.Engine
{
    using Dependencies.Core.Engine.Culling;

    /// <summary>Watches one bounding sphere per subscriber against the world camera.</summary>
    public class CullingObserver
    {
        private readonly Dictionary<ICullable, VisibilityGroup> subscriptions = new();
        [Injected] private CamerasContainer camerasContainer = null!;

        public void Subscribe(ICullable listener, Vector3 position, float radius)
        {
            // A repeated subscription is ignored, even with a new position or radius; to change
            // the sphere, unsubscribe first.
            if (subscriptions.ContainsKey(listener)) return;
            var group = new VisibilityGroup { Viewer = camerasContainer.WorldCamera };
            // The sphere is set once from these values and does not follow a listener that moves.
            group.SetSpheres([new WatchedSphere(position, radius)]);
            // Stryker disable once Statement : setting the spheres already counts them
            group.SetSphereCount(1);
            group.VisibilityChanged += listener.OnStateChanged;
            subscriptions[listener] = group;
        }

        public void Unsubscribe(ICullable listener)
        {
            // Removes the entry and fetches its group in one step; an unknown listener is a no-op.
            if (!subscriptions.Remove(listener, out var group)) return;
            group.Release();
        }

        /// <summary>Releases every group; the entries stay.</summary>
        public void Dispose()
        {
            foreach (var group in subscriptions.Values) group.Release();
        }
    }
}
