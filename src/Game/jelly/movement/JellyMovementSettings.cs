using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;

namespace Jelly.Movement
{
    /// <summary>Tuning of the jelly's movement, its ground test and its landings; every value is authored.</summary>
    public class JellyMovementSettings : SettingsAsset, IContentChecked
    {
        // a negative push would steer against the finger
        public void CheckContent(ContentCheck check) => check.NotNegative(nameof(PushForce), PushForce);

        /// <summary>Per second: how fast the sideways force follows its target.</summary>
        public float DirectionChangeSpeed;
        /// <summary>Sideways force at a full swipe.</summary>
        public float PushForce;
        /// <summary>Seconds over which ForceCurve runs after each change of sideways direction.</summary>
        public float PushForceTime;
        /// <summary>Sideways speed above which a flip of sideways direction cancels the sideways velocity.</summary>
        public float OppositeDirectionThreshold;
        /// <summary>Sideways force multiplier over normalised time since the last sideways flip.</summary>
        public FloatCurve ForceCurve = new();
        /// <summary>Swipe length (share of the screen width) at which the sideways force is full.</summary>
        public float SwapLengthThreshold;
        /// <summary>The forward push, applied every physics step.</summary>
        public Vector3 ConstantForce;
        /// <summary>World-space offset from the centre where the forward push is applied.</summary>
        public Vector3 ConstantForceOrigin;
        /// <summary>Speed that maps to 1 on VelocityDamping.</summary>
        public float MaxVelocity;
        /// <summary>Forward push multiplier over min(1, speed / MaxVelocity).</summary>
        public FloatCurve VelocityDamping = new();
        /// <summary>Where the jelly waits before the run.</summary>
        public Vector3 StartPosition;
        /// <summary>Degrees per second of the idle spin before the run.</summary>
        public float RotationSpeed;
        /// <summary>Seconds of game time between reaching the start trigger and steering.</summary>
        public float MovementDelay;
        /// <summary>Length of the ground ray cast from five units above the jelly.</summary>
        public float AliveRayLength;
        /// <summary>Seconds without ground after which the run finishes.</summary>
        public float AliveRayTimout;
        /// <summary>Drop of vertical speed between two physics steps that counts as a landing.</summary>
        public float BounceThreshold;
        /// <summary>Seconds between two reported landings at least.</summary>
        public float BounceEffectThreshold;
    }
}
