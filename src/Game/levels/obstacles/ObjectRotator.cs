using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;

namespace Levels.Obstacles
{
    /// <summary>Turns its object about an axis of its own frame, in physics time, so moving parts stay in step with contacts.</summary>
    public class ObjectRotator : Component
    {
        [Authored] private Vector3 around = Vector3.UnitY;
        [Authored] private float speed = 90f;

        public Vector3 Around { get => around; set => around = value; }
        public float Speed { get => speed; set => speed = value; }

        protected override void OnPhysicsStep() =>
            Transform.LocalRotation = Transform.LocalRotation * Rotations.AboutAxis(speed * FrameClock.PhysicsStep, around);
    }
}
