/*
 * Keeps the last won catalogue position and the shown level number under two integer keys, read
 * and written through DataSaver.
 */
using System;
using Wobblepath.Engine.Injection;

namespace Progress
{
    public class PlayerSaves
    {
        public const string LastLevelKey = "LastLevelKey";
        public const string IncrementedLevelKey = "IncrementedLevelKey";

        [Injected] private DataSaver dataSaver = null!;

        /// <summary>
        /// With nothing stored, -1 makes PlayerProgress.Init pick position 0, since (-1 + 1) %
        /// count is 0.
        /// </summary>
        public int GetLastLevel() => dataSaver.Load(LastLevelKey, -1);
        public void SetLastLevel(int value) => dataSaver.Save(LastLevelKey, value);
        /// <summary>The level number shown; a damaged value below 1 reads as 1.</summary>
        public int GetIncrementedLevel() => Math.Max(1, dataSaver.Load(IncrementedLevelKey, 1));
        public void SetIncrementedLevel(int value) => dataSaver.Save(IncrementedLevelKey, value);
    }
}
