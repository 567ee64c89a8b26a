using System;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Game.Collections.Items
{
    /// <summary>
    /// Keeps a figure's percentage label out of sight until the whole figure is in the world camera's
    /// view, then fades it in. The figure is made in front of the camera before the camera turns to
    /// it, so without this the label, pinned at the figure's feet, floats on screen before the figure.
    /// Once shown it stays (the camera only turns towards the figure).
    /// </summary>
    public class CollectionItemLabelReveal : Component
    {
        [Authored] private MeshDrawer? figure;
        [Authored] private UiGroup? group;
        [Authored] private float fadeDuration = 0.25f;
        /// <summary>Share of the screen kept free at each edge before the figure counts as in view.</summary>
        [Authored] private float margin = 0.02f;

        private bool revealed;

        public bool Revealed => revealed;

        protected override void OnCreated()
        {
            if (group != null) group.Alpha = 0f;
        }

        protected override void OnFrame()
        {
            if (group == null) return;
            if (!revealed) revealed = FigureInView();
            if (!revealed) { group.Alpha = 0f; return; }
            float dt = EngineHost.Current?.Clock.FrameDelta ?? 0f;
            group.Alpha = fadeDuration > 0f ? group.Alpha + dt / fadeDuration : 1f;
        }

        /// <summary>Every corner of the figure's world bounds in front of the main camera and inside the screen.</summary>
        public bool FigureInView()
        {
            if (figure?.WorldBounds is not { } b || ViewCamera.Main is not { } camera || !camera.TryGetView(out var view)) return false;
            // Stryker disable once Equality : corner 8 is corner 0
            for (int i = 0; i < 8; i++)
            {
                // Stryker disable once Equality : a bit tested the other way round lists the same eight corners
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = view.WorldToScreen(corner, 1f, 1f);
                // Stryker disable once Equality : a projected corner exactly on a margin or the near plane is not a case to tell apart
                if (!(s.Z > view.Near) || !(s.X >= margin && s.X <= 1f - margin && s.Y >= margin && s.Y <= 1f - margin)) return false;
            }
            return true;
        }
    }
}
