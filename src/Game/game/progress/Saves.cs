using System;
using Levels;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Storage;

namespace Progress
{
    /// <summary>The only class that touches the persistent store.</summary>
    public class DataSaver
    {
        public void Save(string key, int value) => Store.SetInt(key, value);
        public void Save(string key, float value) => Store.SetFloat(key, value);
        public int Load(string key, int defaultValue) => Store.GetInt(key, defaultValue);
        public float Load(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

        /// <summary>The saves made until the result is disposed reach the disk in one atomic write.</summary>
        public IDisposable Batch() => Store.Batch();

        private static KeyValueStore Store =>
            EngineHost.Current?.Service<KeyValueStore>() ?? throw new InvalidOperationException("No persistent store is open");
    }

    public class PlayerSaves
    {
        public const string LastLevelKey = "LastLevelKey";
        public const string IncrementedLevelKey = "IncrementedLevelKey";

        [Injected] private DataSaver dataSaver = null!;

        public int GetLastLevel() => dataSaver.Load(LastLevelKey, -1);
        public void SetLastLevel(int value) => dataSaver.Save(LastLevelKey, value);
        /// <summary>The level number shown; a damaged value below 1 reads as 1.</summary>
        public int GetIncrementedLevel() => Math.Max(1, dataSaver.Load(IncrementedLevelKey, 1));
        public void SetIncrementedLevel(int value) => dataSaver.Save(IncrementedLevelKey, value);
    }

    /// <summary>Chooses the catalogue position after the last one won and records wins.</summary>
    public class PlayerProgress
    {
        private int lotalLevelsCount;
        private int currLevelIndex;
        private int currLevel;
        private int incrementedLevelIndex;

        [Injected] private LevelsContainer levelsContainer = null!;
        [Injected] private PlayerSaves playerSaves = null!;

        public int CurrLevel => currLevel;
        public int IncrementedLevelIndex => incrementedLevelIndex;

        public void Init()
        {
            lotalLevelsCount = levelsContainer.Levels.Length;
            if (lotalLevelsCount == 0)
                throw new InvalidOperationException($"The level catalogue \"{levelsContainer.ContentPath ?? "Settings/LevelsContainer"}\" lists no levels; add at least one level number");
            int last = playerSaves.GetLastLevel();
            // A stored position from a longer catalogue, or a damaged negative one, still picks a valid position.
            currLevelIndex = (int)(((long)last + 1) % lotalLevelsCount);
            if (currLevelIndex < 0) currLevelIndex += lotalLevelsCount;
            currLevel = levelsContainer.Levels[currLevelIndex];
            incrementedLevelIndex = playerSaves.GetIncrementedLevel();
        }

        public void OnLevelWon()
        {
            playerSaves.SetLastLevel(currLevelIndex);
            // saturates: a damaged store at the largest number must not wrap to a negative level
            if (incrementedLevelIndex < int.MaxValue) incrementedLevelIndex++;
            playerSaves.SetIncrementedLevel(incrementedLevelIndex);
        }
    }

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

namespace Progress.Level
{
    public class LevelProgressContainer
    {
        private float progress;
        private bool won;

        public float Progress => progress;
        public bool Won => won;

        public void SetProgress(float value) => progress = value;

        public void SetWon(bool value)
        {
            won = value;
            progress = 1;
        }
    }
}
