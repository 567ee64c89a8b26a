using System;
using System.Threading.Tasks;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;

namespace Dependencies.Core.Engine.Scenes
{
    /// <summary>Wraps a background scene load and holds its activation back until <see cref="AllowActivation"/>.</summary>
    public class LoadingOperation
    {
        private Action<float>[] progressEvent = Array.Empty<Action<float>>();
        private Action<LoadingOperation>[] finishEvent = Array.Empty<Action<LoadingOperation>>();
        private Action<LoadingOperation>[] failEvent = Array.Empty<Action<LoadingOperation>>();
        private ISceneLoad? loadingSceneOperation;

        public LoadingOperation(ISceneLoad loadingSceneOperation)
        {
            this.loadingSceneOperation = loadingSceneOperation;
            loadingSceneOperation.AllowActivation = false;
        }

        public float Progress => Operation.Progress;

        /// <summary>Why the scene cannot be loaded (it names the scene and the cause), or null.</summary>
        public ContentException? Error => Operation.Error;

        public void SubscribeOnProgress(Action<float> listener) => ListenerList.Add(ref progressEvent, listener);

        public void SubscribeOnFinish(Action<LoadingOperation> listener) => ListenerList.Add(ref finishEvent, listener);

        /// <summary>Listeners hear a load that failed instead of its finish; <see cref="Error"/> says why.</summary>
        public void SubscribeOnFail(Action<LoadingOperation> listener) => ListenerList.Add(ref failEvent, listener);

        public void PublishProgress(float value)
        {
            var list = ListenerList.Snapshot(ref progressEvent);
            for (int i = 0; i < list.Length; i++) list[i](value);
        }

        public void PublishFinish()
        {
            var list = ListenerList.Snapshot(ref finishEvent);
            for (int i = 0; i < list.Length; i++) list[i](this);
        }

        public void PublishFail()
        {
            var list = ListenerList.Snapshot(ref failEvent);
            for (int i = 0; i < list.Length; i++) list[i](this);
        }

        /// <summary>
        /// Lets the loaded scene replace the current one; the operation is spent afterwards. For a
        /// failed load the engine ends the frame with <see cref="Error"/> instead.
        /// </summary>
        public void AllowActivation()
        {
            Operation.AllowActivation = true;
            progressEvent = Array.Empty<Action<float>>();
            finishEvent = Array.Empty<Action<LoadingOperation>>();
            failEvent = Array.Empty<Action<LoadingOperation>>();
            loadingSceneOperation = null;
        }

        private ISceneLoad Operation =>
            loadingSceneOperation ?? throw new InvalidOperationException("The loading operation was used after its activation was allowed");
    }

    public class SceneLoader
    {
        public void Load(string sceneName) => Host.Scenes.Load(sceneName);

        public LoadingOperation LoadAsync(string sceneName)
        {
            var operation = new LoadingOperation(Host.Scenes.LoadAsync(sceneName));
            Loading(operation).Forget();
            return operation;
        }

        /// <summary>Reports progress once per frame until the load holds at 0.9, then finish; a failed load reports its failure instead.</summary>
        internal static async Task Loading(LoadingOperation operation)
        {
            // A load that is ready at once still reports its finish one frame later, so a caller
            // that subscribes right after starting it hears it.
            if (operation.Progress >= 0.9f || operation.Error != null) await Frames.NextFrame();
            while (operation.Error == null && operation.Progress < 0.9f)
            {
                await Frames.NextFrame();
                if (operation.Error != null) break;
                operation.PublishProgress(operation.Progress);
            }
            if (operation.Error != null) operation.PublishFail();
            else operation.PublishFinish();
        }

        private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
    }
}
