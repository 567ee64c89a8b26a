using Game;
using Progress;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.MainMenu
{
    /// <summary>The level number and the start button; starting the run is the only thing it does.</summary>
    public class MainMenuUI : Component
    {
        public const string LevelLabelFormat = "关卡{0}";

        [Authored] private UiButton startGameButton = null!;
        [Authored] private UiLabel levelNum = null!;

        private GameStateObserver gameStateObserver = null!;
        private PlayerProgress playerProgress = null!;

        [Injected]
        public void Inject(GameStateObserver gameStateObserver, PlayerProgress playerProgress)
        {
            this.gameStateObserver = gameStateObserver;
            this.playerProgress = playerProgress;
        }

        protected override void OnCreated() => startGameButton.Clicked += OnStartGameClick;

        // At the first frame rather than at creation: the entry component chooses the level when it is
        // created, which may come after this panel in the scene.
        protected override void OnBegin() => levelNum.Text = string.Format(LevelLabelFormat, playerProgress.IncrementedLevelIndex);

        public void OnStartGameClick() => gameStateObserver.Publish(GameState.Gameplay);
    }
}
