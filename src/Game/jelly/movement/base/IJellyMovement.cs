using System.Numerics;
using Dependencies.Core.Extentions.Injection;

namespace Jelly.Movement.Base
{
    /// <summary>One way of moving the jelly; ticked on physics steps while it is the active mode.</summary>
    public interface IJellyMovement : IPhysicsTickable
    {
        void Init();
        void SetDirection(Vector3 dir);
        void ResetDirection();
        void Stop();
    }
}
