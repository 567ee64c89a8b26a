using System.Numerics;
using Jelly.Movement.Base;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Jelly.Movement
{
    /// <summary>Before the run: the jelly hangs still at its start position, spinning slowly about its own up axis.</summary>
    public class InitialJellyMovement : BaseJellyMovement
    {
        [Injected] private JellyMovementSettings settings = null!;

        public override void Init()
        {
            base.Init();
            jellyViewObject.EnablePhysics(false);
            jellyViewObject.SetPosition(settings.StartPosition);
        }

        public override void FixedTick() =>
            jellyViewObject.Rotate(Vector3.UnitY, settings.RotationSpeed * FrameClock.PhysicsStep);

        public override void SetDirection(Vector3 dir) { }

        public override void ResetDirection() { }
    }
}
