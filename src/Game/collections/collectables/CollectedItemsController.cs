using Dependencies.Core.Controllers;
using Wobblepath.Engine.Injection;

namespace Jelly.Collectables
{
    /// <summary>During the run, every item the jelly touches goes away and grows the jelly by its weight.</summary>
    public class CollectedItemsController : BaseController
    {
        private JellyCollectingObserver jellyCollectingObserver = null!;
        private JellyViewObject jellyViewObject = null!;

        [Injected]
        public void Init(JellyCollectingObserver jellyCollectingObserver, JellyViewObject jellyViewObject)
        {
            this.jellyCollectingObserver = jellyCollectingObserver;
            this.jellyViewObject = jellyViewObject;
        }

        protected override void OnStart() => jellyCollectingObserver.Subscribe(OnItemCollected);

        protected override void OnStop() => jellyCollectingObserver.Unsubscribe(OnItemCollected);

        private void OnItemCollected(CollectableItem item)
        {
            // at the end of the frame, so the effects later in this report still read its position
            item.Owner.Destroy();
            jellyViewObject.ChangeSize(item.Weight);
        }
    }
}
