using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Jelly.Collectables
{
    /// <summary>An item on the track; its trigger collider sits on the same object.</summary>
    public class CollectableItem : Component, IContentChecked
    {
        [Authored] private float weight = 0.1f;

        public float Weight => weight;

        // an item grows the jelly; a negative weight would make it a hidden obstacle
        public void CheckContent(ContentCheck check) => check.NotNegative(nameof(weight), weight);
    }
}
