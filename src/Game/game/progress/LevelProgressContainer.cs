/*
 * Keeps a run's progress and win flag in memory for other classes to read.
 */
namespace Progress.Level
{
    public class LevelProgressContainer
    {
        private float progress;
        private bool won;

        public float Progress => progress;
        public bool Won => won;

        public void SetProgress(float value) => progress = value;

        /// <summary>
        /// Winning lifts progress past the shown cap of 0.99.
        /// </summary>
        public void SetWon(bool value)
        {
            won = value;
            progress = 1;
        }
    }
}
