/*
 * Runs the controllers that make up one run and reports its end. OnInit assembles them in a
 * container, OnStart starts them and announces the Start phase, and the Finish phase makes this
 * controller stop itself and publish Results. GameController listens for that state and starts the
 * results.
 */
using Dependencies.Core.Controllers;
using GameCamera;
using Jelly;
using Jelly.Collectables;
using Jelly.Movement;
using Levels.Obstacles;
using Progress.Level;
using Visuals;
using Visuals.Effects;
using Wobblepath.Engine.Injection;

namespace Game.Gameplay
{
    /// <summary>Runs the eleven gameplay controllers for one run and ends the run on Finish.</summary>
    public class GameplayController : BaseController
    {
        private GameplayStateObserver gameplayStateObserver = null!;
        private ControllersFactory controllersFactory = null!;
        private GameStateObserver gameStateObserver = null!;
        private IController? controllers;

        [Injected]
        public void Init(GameplayStateObserver gameplayStateObserver, ControllersFactory controllersFactory, GameStateObserver gameStateObserver)
        {
            this.gameplayStateObserver = gameplayStateObserver;
            this.controllersFactory = controllersFactory;
            this.gameStateObserver = gameStateObserver;
        }

        protected override void OnInit()
        {
            // Built here and not in the injected Init, which only stores references, so
            // controllers stays null until OnInit.
            controllers = controllersFactory.Create<ControllersContainer>()
                .Add(controllersFactory.Create<CollectedItemsController>())
                .Add(controllersFactory.Create<ObstacleCollisionController>())
                .Add(controllersFactory.Create<JellyDamageController>())
                .Add(controllersFactory.Create<JellyDeathController>())
                .Add(controllersFactory.Create<JellyMovementController>())
                .Add(controllersFactory.Create<JellyBounceController>())
                .Add(controllersFactory.Create<EffectsSpawnController>())
                .Add(controllersFactory.Create<SkyboxFadeController>())
                .Add(controllersFactory.Create<FogController>())
                .Add(controllersFactory.Create<CameraController>())
                .Add(controllersFactory.Create<LevelProgressController>());
            controllers.Init();
        }

        protected override void OnStart()
        {
            controllers!.Start();
            // The controllers are started first so that listeners they add while starting receive
            // this Start; a later subscriber would miss it.
            gameplayStateObserver.Publish(GameplayState.Start);
            gameplayStateObserver.Subscribe(OnGameplayStateChanged);
        }

        protected override void OnStop()
        {
            controllers!.Stop();
            // When Finish triggers the stop, that delivery is still working through its snapshot,
            // so unsubscribing takes effect from the next publish.
            gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);
        }

        /// <summary>
        /// The null check covers disposal before OnInit has run.
        /// </summary>
        protected override void OnDispose() => controllers?.Dispose();

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state != GameplayState.Finish) return;
            // Stryker disable once Statement : the game controller stops it too when Results arrives, within this publish
            Stop();
            // Published after Stop because delivery is synchronous: GameController starts the
            // results inside this call, when the run must already be over.
            gameStateObserver.Publish(GameState.Results);
        }

        /// <summary>The container of the eleven, for inspection.</summary>
        public IController? Controllers => controllers;
    }
}
