using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;

namespace Game.Collections.Overview
{
    /// <summary>Tuning of the collection fill: the fill rate, where the figure stands, the camera's turn, the fill and the final turn.</summary>
    public class CollectionsSettings : SettingsAsset
    {
        public float SizeToFillValue;
        public Vector3 OffsetFromCamera;
        public Vector3 FromRotation;
        public Vector3 ToRotation;
        public FloatCurve CameraMovementCurve = FloatCurve.Linear(0, 0, 1, 1);
        public FloatCurve ProgressCurve = FloatCurve.Linear(0, 0, 1, 1);
        public float Delay;
        public float LookDuration;
        public float FillDuration;
        public Vector3 FinalRotation;
        public float FinalDelay;
        public float FinalDuration;
        public FloatCurve FinalProgressCurve = FloatCurve.Linear(0, 0, 1, 1);
    }
}
