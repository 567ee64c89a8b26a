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
        private BaseController? playerProgressController;
        private BaseController? gameLoopController;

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
            playerProgressController = controllersFactory.Create<PlayerProgressController>();
            gameLoopController = controllersFactory.Create<GameController>();
            root.Add(playerProgressController);
            root.Add(gameLoopController);
            gameController = root;
            root.Init();
            root.Start();
        }

        protected override void OnDestroyed()
        {
            var root = gameController as BaseController;
            try
            {
                if (root != null && root.State == ControllerState.Running) StopTree(root);
            }
            finally
            {
                try
                {
                    root?.Dispose();
                }
                finally
                {
                    cullingObserver.Dispose();
                }
            }
        }

        // A root whose start failed part-way is running with children that never started, and stopping
        // those raises. Stop what runs, then the root; the only refusals left come from the never-started.
        private void StopTree(BaseController root)
        {
            BaseController?[] children = { playerProgressController, gameLoopController };
            bool allStarted = true;
            foreach (var c in children)
                if (c == null || (c.State != ControllerState.Running && c.State != ControllerState.Stopped)) allStarted = false;
            if (allStarted)
            {
                root.Stop();
                return;
            }
            foreach (var c in children)
                if (c != null && c.State == ControllerState.Running) c.Stop();
            try
            {
                root.Stop();
            }
            catch (System.InvalidOperationException)
            {
                // the root is marked stopped before it visits its children; nothing left runs
            }
        }
    }
}
