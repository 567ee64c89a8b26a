using Dependencies.Core.Controllers;
using Dependencies.Core.Engine;
using Progress;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace Game
{
    /// <summary>Builds and runs the controller tree of the game scene; tears it down with the scene.</summary>
    public class Entrypoint : Component
    {
        [Authored] private float timeScale = 1;
        private ControllersFactory controllersFactory = null!;
        private CullingObserver cullingObserver = null!;
        private IController? gameController;

        [Injected]
        public void Inject(ControllersFactory controllersFactory, CullingObserver cullingObserver)
        {
            this.controllersFactory = controllersFactory;
            this.cullingObserver = cullingObserver;
        }

        /// <summary>The root of the tree, once built.</summary>
        public IController? GameController => gameController;

        public float TimeScale => timeScale;

        protected override void OnCreated()
        {
            var clock = EngineHost.Current!.Clock;
            clock.TargetFrameRate = 60;
            clock.VSync = false;
            var root = controllersFactory.Create<ControllersContainer>();
            root.Add(controllersFactory.Create<PlayerProgressController>());
            root.Add(controllersFactory.Create<GameController>());
            gameController = root;
            root.Init();
            root.Start();
        }

        protected override void OnDestroyed()
        {
            if (gameController is BaseController root)
            {
                // a tree whose start failed is not running; dispose it all the same
                if (root.State == ControllerState.Running) root.Stop();
                root.Dispose();
            }
            cullingObserver.Dispose();
        }
    }
}
