using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.ResultsMenu
{
    /// <summary>The won panel; its next button appears once the results sequence is over.</summary>
    public class WinMenuUI : Component
    {
        [Authored] private UiButton next = null!;
        [Authored] private SceneObject buttonRoot = null!;

        private GameLoader gameLoader = null!;
        private GameStateObserver gameStateObserver = null!;

        [Injected]
        public void Inject(GameLoader gameLoader, GameStateObserver gameStateObserver)
        {
            this.gameLoader = gameLoader;
            this.gameStateObserver = gameStateObserver;
        }

        protected override void OnCreated()
        {
            next.Clicked += OnNextClick;
            buttonRoot.Active = false;
        }

        public void SetActive(bool value)
        {
            if (value) gameStateObserver.Subscribe(OnGameStateChanged);
            Owner.Active = value;
        }

        private void OnGameStateChanged(GameState state)
        {
            if (state == GameState.Continue) buttonRoot.Active = true;
        }

        public void OnNextClick()
        {
            // Stryker disable once Statement : the reload drops the scene and its channel with it
            gameStateObserver.Unsubscribe(OnGameStateChanged);
            gameLoader.ReloadGame();
        }
    }
}
