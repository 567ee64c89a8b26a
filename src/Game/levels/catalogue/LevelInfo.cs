using System.Numerics;

namespace Levels.Level.Data
{
    /// <summary>Where the level ends: the winning z and the position of the scales.</summary>
    public struct LevelInfo
    {
        public float Length;
        public Vector3 FinishPosition;
    }

    public class LevelInfoContainer
    {
        private LevelInfo info;

        public LevelInfo Info => info;

        public void Set(LevelInfo info) => this.info = info;
    }
}
