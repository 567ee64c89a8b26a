using System.Collections.Generic;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Dependencies.VFX
{
    /// <summary>Pauses and hides a particle effect while its bounding sphere is out of the main camera's view.</summary>
    public class ParticleSystemCuller : Component
    {
        [Authored] private ParticleEmitter? particleSystem;
        [Authored] private IDrawable[] renderers = [];
        [Authored] private float boundRadius = 1f;
        private VisibilityGroup? m_CullingGroup;

        public float BoundRadius => boundRadius;
        public VisibilityGroup? Group => m_CullingGroup;

        protected override void OnCreated()
        {
            m_CullingGroup = new VisibilityGroup { Viewer = ViewCamera.MainView };
            m_CullingGroup.SetSpheres([new WatchedSphere(Transform.Position, boundRadius)]);
            // Stryker disable once Statement : setting the spheres already counts them
            m_CullingGroup.SetSphereCount(1);
            m_CullingGroup.VisibilityChanged += OnStateChanged;
        }

        // The group would otherwise keep watching a sphere nobody listens to.
        protected override void OnDestroyed()
        {
            m_CullingGroup?.Release();
            m_CullingGroup = null;
        }

        public void OnStateChanged(VisibilityChange sphere) => Cull(sphere.IsVisible);

        public void Cull(bool value)
        {
            if (value)
            {
                particleSystem?.Play(true);
                SetRenderers(true);
            }
            else
            {
                particleSystem?.Pause(true);
                SetRenderers(false);
            }
        }

        public void SetRenderers(bool value)
        {
            foreach (var r in renderers) r.IsDrawn = value;
        }

        /// <summary>The authoring defaults: its own particle system, every drawable on it and below.</summary>
        public void Reset()
        {
            particleSystem = Find<ParticleEmitter>();
            var all = new List<IDrawable>(Owner.FindAllInChildren<IDrawable>(true));
            renderers = all.ToArray();
        }

        /// <summary>For code-built effects and tests.</summary>
        public void Setup(ParticleEmitter? system, IDrawable[] drawables, float radius)
        {
            particleSystem = system;
            renderers = drawables;
            boundRadius = radius;
        }
    }
}
