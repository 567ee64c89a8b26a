/*
 * Shows and hides the main, game, results and progress panels as the game state changes. OnCreated
 * subscribes to the state and hides all but the main menu; after that each handled state sets the
 * panels it concerns, and the rest stay as they were.
 */
using Game;
using UserInterface.GameMenu;
using UserInterface.MainMenu;
using UserInterface.ProgressMenu;
using UserInterface.ResultsMenu;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace UserInterface
{
    /// <summary>Switches the four panels of the game scene by the game state.</summary>
    public class GameUI : Component
    {
        [Authored] private MainMenuUI mainMenu = null!;
        [Authored] private GameMenuUI gameMenu = null!;
        [Authored] private ResultsMenuUI resultsMenu = null!;
        [Authored] private ProgressMenuUI progressMenu = null!;

        [Injected] private GameStateObserver gameStateObserver = null!;

        protected override void OnCreated()
        {
            // Lives as long as the scene: the reload ends the subscription with the container.
            gameStateObserver.Subscribe(OnGameStateChanged);
            gameMenu.SetActive(false);
            resultsMenu.Owner.Active = false;
            progressMenu.Owner.Active = false;
        }

        private void OnGameStateChanged(GameState state)
        {
            // States without a case, such as Continue, leave the panels alone, so the results stay
            // up while the win panel reveals its button.
            switch (state)
            {
                case GameState.Gameplay:
                    mainMenu.Owner.Active = false;
                    resultsMenu.Owner.Active = false;
                    gameMenu.SetActive(true);
                    progressMenu.Owner.Active = true;
                    break;
                case GameState.Results:
                    mainMenu.Owner.Active = false;
                    gameMenu.SetActive(false);
                    resultsMenu.Owner.Active = true;
                    // The progress panel is still active from Gameplay and must be, because its
                    // victory animation stops as soon as the panel is inactive.
                    progressMenu.OnGameFinished();
                    break;
            }
        }
    }
}
