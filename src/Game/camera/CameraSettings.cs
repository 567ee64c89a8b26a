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
    }
}
