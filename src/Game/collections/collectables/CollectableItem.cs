using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Jelly.Collectables
{
    /// <summary>An item on the track; its trigger collider sits on the same object.</summary>
    public class CollectableItem : Component
    {
        [Authored] private float weight = 0.1f;

        public float Weight => weight;
    }
}
