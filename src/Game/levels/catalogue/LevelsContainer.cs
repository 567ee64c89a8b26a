/*
 * Holds the authored list of level numbers and, when content is checked, reports a list that is
 * null or empty.
 */
using Wobblepath.Engine.Content;

namespace Levels
{
    /// <summary>The level catalogue: level numbers in playing order.</summary>
    public class LevelsContainer : SettingsAsset, IContentChecked
    {
        [Authored] private int[] levels = [];

        public int[] Levels => levels;

        public int LevelsCount => levels.Length;

        /// <summary>
        /// The pattern is false for null too, so a missing list is reported instead of throwing
        /// here.
        /// </summary>
        void IContentChecked.CheckContent(ContentCheck check) =>
            check.That(levels is { Length: > 0 }, nameof(levels), "lists no levels; the catalogue needs at least one level number");
    }
}
