using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;

namespace Game.Results.Libra
{
    /// <summary>Tuning of the jump onto the scales: the flight, the camera's glide after the jelly, the needle's swing.</summary>
    public class LibraSettings : SettingsAsset
    {
        public float JumpDelay;
        public float JumpHeight;
        public float JumpDuration;
        public float BezierV1;
        public float BezierV2;
        public FloatCurve JumpCurve = FloatCurve.Linear(0, 0, 1, 1);
        public Vector3 CameraSpeed;
        public Vector3 CameraOffset;
        public float WeightDuration;
        public float WeightDamp;
    }
}
