using Dependencies.Core.Observer;

namespace Jelly
{
    /// <summary>True while the jelly stands on the track; mostly read through Value.</summary>
    public sealed class JellyOnTheGroundObserver : BaseObserver<bool>
    {
    }
}
