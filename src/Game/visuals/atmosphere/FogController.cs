using System.Threading.Tasks;
using Dependencies.Core.Controllers;
using GameCamera;
using Visuals.ColorPalletes;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;

namespace Visuals
{
    /// <summary>Moves the fog and the world camera's view distance from the palette's start values to its end values during a run.</summary>
    public class FogController : BaseController
    {
        private ColorsPalletApplier colorsPalletApplier = null!;
        private FogAnimationSettings? fogAnimationSettings;
        private LightSettings? lightSettings;
        private ViewCamera camera = null!;

        [Injected]
        public void Inject(ColorsPalletApplier colorsPalletApplier, CamerasContainer camerasContainer)
        {
            this.colorsPalletApplier = colorsPalletApplier;
            camera = camerasContainer.WorldCamera;
        }

        protected override void OnInit()
        {
            lightSettings = colorsPalletApplier.LightSettings;
            fogAnimationSettings = colorsPalletApplier.CurrPallet?.FogAnimationSettings;
            if (fogAnimationSettings == null) return;
            Apply(fogAnimationSettings.FromStart, fogAnimationSettings.FromLength, fogAnimationSettings.FromCullDistance);
        }

        protected override void OnStart() => OnGameplayStart().Forget();

        // A transition still running when the run finishes goes on through the results.
        protected override void OnStop()
        {
        }

        public void Apply(float start, float length, float cullDist)
        {
            camera.Far = cullDist;
            lightSettings?.SetFogValues(start, length);
        }

        private async Task OnGameplayStart()
        {
            var s = fogAnimationSettings;
            if (s == null) return;
            float fromStart = s.FromStart, fromLength = s.FromLength, fromCull = s.FromCullDistance;
            float toStart = s.ToStart, toLength = s.ToLength, toCull = s.ToCullDistance;
            float duration = s.Duration;
            float timer = 0;
            while (timer < duration)
            {
                timer += EngineHost.Current!.Clock.FrameDelta;
                float c = s.Animation.Evaluate(System.Math.Min(timer / duration, 1));
                Apply(Interpolation.Lerp(fromStart, toStart, c), Interpolation.Lerp(fromLength, toLength, c), Interpolation.Lerp(fromCull, toCull, c));
                await Frames.NextFrame();
                // the scene it belongs to is gone: the next level's fog is the next controller's
                if (state == ControllerState.Disposed) return;
            }
        }
    }
}
