using System;
using System.Numerics;
using Jelly.Movement.Base;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Jelly.Movement
{
    /// <summary>
    /// The run: a forward push shaped by the speed, and a sideways push that eases toward the latest
    /// swipe and restarts its force curve whenever the jelly's sideways motion flips.
    /// </summary>
    public class InGameJellyMovement : BaseJellyMovement
    {
        // the sideways push acts one unit above the centre, so it also tilts and rolls the jelly
        private static readonly Vector3 SidewaysPushOrigin = new(0f, 1f, 0f);

        private JellyMovementSettings settings = null!;
        private Vector3 currDir;
        private float forceValue;
        private float targetForceValue;
        private float timer;
        private bool rightDirection;

        [Injected]
        public void Inject(JellyMovementSettings settings) => this.settings = settings;

        public Vector3 CurrentDirection => currDir;
        public float ForceValue => forceValue;
        public float TargetForceValue => targetForceValue;
        public float Timer => timer;

        public override void SetDirection(Vector3 dir)
        {
            float length = dir.Length();
            targetForceValue = MathF.Min(1f, length / settings.SwapLengthThreshold) * settings.PushForce;
            // a zero swipe (a touch moved by nothing) has no side to push to
            currDir.X = length > 0f ? dir.X / length : 0f;
        }

        public override void ResetDirection()
        {
            currDir = Vector3.Zero;
            targetForceValue = 0f;
        }

        public override void Stop()
        {
            base.Stop();
            jellyViewObject.Stop();
        }

        public override void FixedTick()
        {
            const float dt = FrameClock.PhysicsStep;
            forceValue = Ease(forceValue, targetForceValue, settings.DirectionChangeSpeed, dt);

            var v = jellyViewObject.Velocity;
            float speed = v.Length();
            bool right = v.X > 0f;
            if (right != rightDirection)
            {
                timer = 0f;
                rightDirection = right;
                if (MathF.Abs(v.X) > settings.OppositeDirectionThreshold)
                    jellyViewObject.SetVelocity(new Vector3(0f, v.Y, v.Z));
            }

            jellyViewObject.AddForceAt(ForwardPush(settings, speed, dt), settings.ConstantForceOrigin);
            jellyViewObject.AddForceAt(SidewaysPush(settings, currDir, forceValue, timer, dt), SidewaysPushOrigin);
            timer += dt;
        }

        /// <summary>The sideways force one step later: a clamped interpolation at rate × dt.</summary>
        public static float Ease(float value, float target, float rate, float dt) =>
            value + (target - value) * Math.Clamp(rate * dt, 0f, 1f);

        /// <summary>The forward push of one step at this speed, damped by the speed curve.</summary>
        public static Vector3 ForwardPush(JellyMovementSettings settings, float speed, float dt)
        {
            float k = settings.VelocityDamping.Evaluate(MathF.Min(1f, speed / settings.MaxVelocity));
            return settings.ConstantForce * (k * dt);
        }

        /// <summary>The sideways push of one step, shaped by the force curve over the time since the last flip.</summary>
        public static Vector3 SidewaysPush(JellyMovementSettings settings, Vector3 direction, float forceValue, float timer, float dt)
        {
            float f = settings.ForceCurve.Evaluate(MathF.Min(1f, timer / settings.PushForceTime));
            return direction * (f * forceValue * dt);
        }
    }
}
