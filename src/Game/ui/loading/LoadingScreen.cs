using Dependencies.Core.Engine.Scenes;
using Dependencies.Core.Engine.UI;
using Dependencies.Core.Extentions;
using System.Threading.Tasks;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface
{
    /// <summary>
    /// Loads the game scene behind a bar and keeps itself up for a minimum time. A load that fails
    /// shows one line naming the scene and the cause, then lets the engine end the run with it.
    /// </summary>
    public class LoadingScreen : Component
    {
        public const string GameScene = "Game";

        [Authored] private ProgressBar? progressBar;
        [Authored] private float minDuration = 1;
        [Authored] private float realLoadingFrom;
        [Authored] private float realLoadingTo = 0.8f;
        [Authored] private UiLabel? statusLabel;
        [Authored] private float failureDisplayTime = 4;
        private float startTime;

        protected override void OnCreated()
        {
            var operation = new SceneLoader().LoadAsync(GameScene);
            startTime = Clock.SceneTime;
            operation.SubscribeOnProgress(OnProgressChanged);
            operation.SubscribeOnFinish(OnLoadingFinished);
            operation.SubscribeOnFail(OnLoadingFailed);
        }

        private void OnProgressChanged(float value) =>
            progressBar?.SetValue(Interpolation.Lerp(realLoadingFrom, realLoadingTo, value));

        private void OnLoadingFinished(LoadingOperation operation) => Finish(operation).Forget();

        private void OnLoadingFailed(LoadingOperation operation) => Fail(operation).Forget();

        private async Task Finish(LoadingOperation operation)
        {
            float leftTime = System.Math.Max(0, minDuration - (Clock.SceneTime - startTime));
            float timer = 0;
            while (timer < leftTime)
            {
                timer += Clock.FrameDelta;
                progressBar?.SetValue(Interpolation.Lerp(realLoadingTo, 1, System.Math.Min(1, timer / minDuration)));
                await Frames.NextFrame();
            }
            operation.AllowActivation();
        }

        private async Task Fail(LoadingOperation operation)
        {
            if (statusLabel != null)
            {
                var line = operation.Error!.Message;
                statusLabel.Text = line;
                // a path can be long: shrink the line to its box (a glyph is about half as wide as it is high)
                if (statusLabel.Find<UiLayout>() is { } layout && layout.Rect.Width > 0)
                    statusLabel.FontSize = System.Math.Min(statusLabel.FontSize, layout.Rect.Width / (0.56f * System.Math.Max(1, line.Length)));
            }
            await TaskExtentions.Wait(System.Math.Max(0, failureDisplayTime));
            // activating a failed load ends the frame with its error, which the program exits on
            operation.AllowActivation();
        }

        private static FrameClock Clock => EngineHost.Current!.Clock;
    }
}
