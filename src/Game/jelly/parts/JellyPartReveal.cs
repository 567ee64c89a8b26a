using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Jelly.Parts
{
    /// <summary>
    /// A flying blob is thrown from the jelly's centre, so for its first moments it is inside the jelly,
    /// where a soft body squashed against an obstacle no longer hides it. Its model stays hidden until
    /// its centre has reached the jelly's surface (half the jelly's size from the jelly's centre); from
    /// then on it is drawn, as a blob coming out of the jelly.
    /// </summary>
    public class JellyPartReveal : Component
    {
        [Authored] private MeshDrawer? model;
        private JellyViewObject? jellyViewObject;

        private bool shown;

        public bool Shown => shown;

        protected override void OnCreated()
        {
            // looked up rather than injected, so the template still builds where there is no jelly
            jellyViewObject = Scene.Find<JellyViewObject>();
            if (model != null) model.Enabled = false;
        }

        protected override void OnFrame()
        {
            if (shown || model == null) return;
            // without a jelly there is nothing to come out of
            shown = jellyViewObject == null || jellyViewObject.Owner.IsDestroyed
                || Vector3.Distance(Transform.Position, jellyViewObject.Position) >= jellyViewObject.Size * 0.5f;
            model.Enabled = shown;
        }
    }
}
