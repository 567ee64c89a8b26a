using Wobblepath.Engine.Content;

namespace Levels
{
    /// <summary>The level catalogue: level numbers in playing order.</summary>
    public class LevelsContainer : SettingsAsset
    {
        [Authored] private int[] levels = [];

        public int[] Levels => levels;

        public int LevelsCount => levels.Length;
    }
}
