/*
 * Prepares the level and moves the game between its gameplay and results sub-controllers.
 * Injection creates both, OnInit builds the level and initialises them, and OnStart only
 * subscribes to the game state. From then on published states drive everything: Gameplay starts
 * the run, Results swaps the run for the results, Continue ends the results. OnStop and OnDispose
 * pass the teardown on to both sub-controllers.
 */
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Game.Results;
using Game.Results.Libra;
using Levels.Level;
using Levels.Level.Data;
using Progress;
using Visuals.ColorPalletes;
using Wobblepath.Engine.Injection;

namespace Game
{
    /// <summary>Builds the level and switches play and results on and off as the game state changes.</summary>
    public class GameController : BaseController
    {
        private LevelsFactory levelsFactory = null!;
        private LevelInfoContainer levelInfoContainer = null!;
        private PlayerProgress playerProgress = null!;
        private ColorsPalletApplier colorsPalletApplier = null!;
        private GameStateObserver gameStateObserver = null!;
        private LevelObject currentLevel = null!;
        private LibraObject libraObject = null!;
        private IController gameplayController = null!;
        private IController resultsController = null!;

        [Injected]
        public void Init(ControllersFactory controllersFactory, LevelsFactory levelsFactory, LevelInfoContainer levelInfoContainer,
            PlayerProgress playerProgress, ColorsPalletApplier colorsPalletApplier, GameStateObserver gameStateObserver, LibraObject libraObject)
        {
            this.levelsFactory = levelsFactory;
            this.levelInfoContainer = levelInfoContainer;
            this.playerProgress = playerProgress;
            this.colorsPalletApplier = colorsPalletApplier;
            this.gameStateObserver = gameStateObserver;
            this.libraObject = libraObject;
            gameplayController = controllersFactory.Create<GameplayController>();
            resultsController = controllersFactory.Create<ResultsController>();
        }

        /// <summary>
        /// Null until OnInit has built the level.
        /// </summary>
        public LevelObject CurrentLevel => currentLevel;

        protected override void OnInit()
        {
            // The level comes first because the next three steps read its Info and ColorsPallet.
            currentLevel = levelsFactory.Build(playerProgress.CurrLevel);
            libraObject.SetPosition(currentLevel.Info.FinishPosition);
            // Set before the sub-controllers are initialised, so one that reads the container in
            // its own OnInit finds this level.
            levelInfoContainer.Set(currentLevel.Info);
            colorsPalletApplier.Apply(currentLevel.ColorsPallet);
            gameplayController.Init();
            resultsController.Init();
        }

        /// <summary>
        /// Subscribing does not replay the remembered value, so a state published before this point
        /// is not acted on.
        /// </summary>
        protected override void OnStart() => gameStateObserver.Subscribe(OnGameStateChanged);

        // Only running sub-controllers are stopped, so a restart during play or leaving from the
        // menu tears the tree down like the usual path after the results.
        protected override void OnStop()
        {
            StopIfRunning(gameplayController);
            StopIfRunning(resultsController);
            gameStateObserver.Unsubscribe(OnGameStateChanged);
        }

        protected override void OnDispose()
        {
            gameplayController.Dispose();
            resultsController.Dispose();
        }

        private void OnGameStateChanged(GameState state)
        {
            // Menu has no case and changes nothing.
            switch (state)
            {
                case GameState.Gameplay:
                    gameplayController.Start();
                    break;
                case GameState.Results:
                    // GameplayController has already stopped itself before publishing Results, so
                    // on that path this is a second Stop. It comes before the results start, so
                    // the two do not run together.
                    gameplayController.Stop();
                    resultsController.Start();
                    break;
                case GameState.Continue:
                    resultsController.Stop();
                    break;
            }
        }

        private static void StopIfRunning(IController controller)
        {
            // State can be read only on a BaseController; any other IController is stopped
            // unconditionally.
            if (controller is BaseController b && b.State != ControllerState.Running) return;
            controller.Stop();
        }
    }
}
