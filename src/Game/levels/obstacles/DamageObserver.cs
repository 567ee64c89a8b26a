using System.Numerics;
using Dependencies.Core.Observer;

namespace Levels.Obstacles
{
    /// <summary>Carries the position of the contact that damaged the jelly.</summary>
    public sealed class DamageObserver : BaseObserver<Vector3>
    {
    }
}
