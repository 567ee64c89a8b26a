using System.Numerics;
using Jelly.Movement.Base;
using Wobblepath.Engine.Injection;

namespace Jelly.Movement
{
    /// <summary>The start of the run: physics on, the jelly falls onto the track. Nothing is ticked.</summary>
    public class StartJellyMovement : BaseJellyMovement
    {
        [Injected] private JellyMovementSettings settings = null!;

        public JellyMovementSettings Settings => settings;

        public override void Init() => jellyViewObject.EnablePhysics(true);

        public override void FixedTick() { }

        public override void SetDirection(Vector3 dir) { }

        public override void ResetDirection() { }
    }
}
