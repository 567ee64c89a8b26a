using Wobblepath.Engine.Injection;

namespace Progress
{
    public class PlayerProgressController : Dependencies.Core.Controllers.BaseController
    {
        private Game.Gameplay.GameplayStateObserver gameplayStateObserver = null!;
        private Progress.Level.LevelProgressContainer levelProgressContainer = null!;
        private PlayerProgress playerProgress = null!;

        // A won run's progress and its collection fill are saved in one write at Finish, so a game closed
        // or killed at any moment after it keeps both or (before it) neither.
        [Injected] private DataSaver dataSaver = null!;
        [Injected] private Game.Collections.CollectionsProgressContainer collectionsProgressContainer = null!;
        [Injected] private Jelly.JellyViewObject jellyViewObject = null!;
        [Injected] private Game.Collections.Overview.CollectionsSettings collectionsSettings = null!;

        [Injected]
        public void Inject(Game.Gameplay.GameplayStateObserver gameplayStateObserver, Progress.Level.LevelProgressContainer levelProgressContainer, PlayerProgress playerProgress)
        {
            this.gameplayStateObserver = gameplayStateObserver;
            this.levelProgressContainer = levelProgressContainer;
            this.playerProgress = playerProgress;
        }

        protected override void OnInit()
        {
            playerProgress.Init();
            gameplayStateObserver.Subscribe(OnGameplayStateChanged);
        }

        protected override void OnDispose() => gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);

        private void OnGameplayStateChanged(Game.Gameplay.GameplayState state)
        {
            if (state != Game.Gameplay.GameplayState.Finish || !levelProgressContainer.Won) return;
            using (dataSaver.Batch())
            {
                playerProgress.OnLevelWon();
                // nothing changes the jelly's size after Finish, so this is the fill the results will show
                collectionsProgressContainer.StageFill(Game.Collections.Items.CollectionItemType.Bear,
                    jellyViewObject.Size * collectionsSettings.SizeToFillValue);
            }
        }
    }
}
