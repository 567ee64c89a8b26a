/*
 * Shows the in-run panel and reloads the game when restart is clicked. GameUI calls SetActive on
 * each switch between playing and results.
 */
using Game;
using UserInterface.Tutorial;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.GameMenu
{
    /// <summary>The in-run panel: the restart button and the swipe tutorial.</summary>
    public class GameMenuUI : Component
    {
        [Authored] private UiButton restartButton = null!;
        [Authored] private TutorialUI tutorialMenu = null!;

        [Injected] private GameLoader gameLoader = null!;

        protected override void OnCreated() => restartButton.Clicked += OnRestartClick;

        public void SetActive(bool value)
        {
            Owner.Active = value;
            // Started after the panel is switched on, and again on every call with true; false
            // only hides the panel.
            if (value) tutorialMenu.StartRoutine(tutorialMenu.Activation());
        }

        public void OnRestartClick() => gameLoader.ReloadGame();
    }
}
