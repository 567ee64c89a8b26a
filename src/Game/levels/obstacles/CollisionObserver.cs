using Dependencies.Core.Observer;
using Levels.Obstacles.Base;

namespace Levels.Obstacles
{
    /// <summary>Every contact of a jelly piece with a damage obstacle; the collision controller decides whether it hurts.</summary>
    public sealed class CollisionObserver : BaseObserver<CollisionData>
    {
    }
}
