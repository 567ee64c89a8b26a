/*
 * Turns trigger contacts into item events: when a collider enters, an item is looked up on the
 * collider's owner and, if there is one, passed to the subscribed listeners.
 */
using System;
using Jelly.Collectables;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Jelly
{
    /// <summary>On the jelly: reports every item its trigger meets.</summary>
    public class JellyCollectingObserver : Component, ITriggerReceiver
    {
        /// <summary>
        /// Starts with an empty delegate, so raising it with no listener does not hit null.
        /// </summary>
        public event Action<CollectableItem> onCollectedItem = delegate { };

        public void Subscribe(Action<CollectableItem> listener) => onCollectedItem += listener;
        public void Unsubscribe(Action<CollectableItem> listener) => onCollectedItem -= listener;

        public void OnTriggerEntered(Collider other)
        {
            var item = other.Owner.Find<CollectableItem>();
            if (item != null) onCollectedItem(item);
        }

        public void OnTriggerLeft(Collider other) { }
    }
}
