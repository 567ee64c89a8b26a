using Dependencies.Core.Observer;

namespace Progress.Level
{
    /// <summary>Share of the level covered, 0 to 0.99.</summary>
    public sealed class LevelProgressObserver : BaseObserver<float>
    {
    }
}
