using System.Threading.Tasks;
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Wobblepath.Engine;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Rendering;

namespace Visuals
{
    /// <summary>Keeps the sky bright during a run and dims it when the run finishes, won or lost.</summary>
    public class SkyboxFadeController : BaseController
    {
        public static readonly int ColorID = ShaderIds.Of("_Color");

        [Injected] private GameplayStateObserver gameplayStateObserver = null!;

        protected override void OnInit() => Sky?.SetColor(ColorID, Color.White);

        protected override void OnStart() => gameplayStateObserver.Subscribe(OnGameplayStateChanged);

        protected override void OnStop() => gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state != GameplayState.Finish) return;
            SetSkyboxColor(Color.White * 0.6f, 1).Forget();
        }

        public async Task SetSkyboxColor(Color target, float time)
        {
            var sky = Sky;
            if (sky == null) return;
            var from = sky.GetColor(ColorID);
            float timer = 0;
            while (timer < time)
            {
                timer += EngineHost.Current!.Clock.FrameDelta;
                sky.SetColor(ColorID, Color.Lerp(from, target, timer / time));
                await Frames.NextFrame();
                // the sky material outlives the scene; a fade of a scene torn down must not reach the next level
                if (state == ControllerState.Disposed) return;
            }
        }

        private static Material? Sky =>
            EngineHost.Current?.Scenes.Active is { } scene ? RenderSet.LookOf(scene).Sky : null;
    }
}
