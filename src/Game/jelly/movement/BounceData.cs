using System.Numerics;
using Dependencies.Core.Observer;

namespace Jelly.Movement
{
    /// <summary>A hard landing: where the ground was hit, its normal, the jelly's facing and size.</summary>
    public readonly record struct BounceData(Vector3 Position, Vector3 Normal, Vector3 Forward, float Size);

    /// <summary>Carries hard landings to the effects.</summary>
    public sealed class JellyBounceObserver : BaseObserver<BounceData>
    {
    }
}
