using System;
using Levels;
using Wobblepath.Engine.Injection;

namespace Progress
{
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
}
