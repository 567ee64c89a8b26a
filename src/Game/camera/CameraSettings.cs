using System.Numerics;
using GameCamera.Data;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;

namespace GameCamera
{
    /// <summary>Tuning of the world camera: its menu pose, the in-run follow and the stop before the finish.</summary>
    public class CameraSettings : SettingsAsset
    {
        // Menu
        public Vector3 StartPosition;
        public Vector3 FocusOffset;
        public float RotationSpeed;

        // Movement
        public FollowMovementData InGameFollow;

        // Finish
        public float OffsetFromFinish;
        public FloatCurve FollowDamping = new();

        // Fall: how far below its height over the last ground the in-run camera may follow a jelly that
        // has lost the ground (negative: all the way down), and how far under the jelly's centre ground
        // still counts.
        public float FallFollowDepth = -1f;
        public float FallGroundReach = 2f;
    }
}
