using Game.Gameplay;
using Progress.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;

namespace UserInterface.ResultsMenu
{
    /// <summary>Chooses the win or the lost panel when the run finishes, before the results are shown.</summary>
    public class ResultsMenuUI : Component
    {
        [Authored] private WinMenuUI winMenu = null!;
        [Authored] private LostMenuUI lostMenu = null!;

        private GameplayStateObserver gameplayStateObserver = null!;
        private LevelProgressContainer levelProgressContainer = null!;

        [Injected]
        public void Inject(GameplayStateObserver gameplayStateObserver, LevelProgressContainer levelProgressContainer)
        {
            this.gameplayStateObserver = gameplayStateObserver;
            this.levelProgressContainer = levelProgressContainer;
            // Subscribed at injection, ahead of every controller, so the panel is chosen before Results arrives.
            gameplayStateObserver.Subscribe(OnGameplayStateChanged);
        }

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state != GameplayState.Finish) return;
            bool won = levelProgressContainer.Won;
            winMenu.SetActive(won);
            lostMenu.Owner.Active = !won;
        }
    }
}
