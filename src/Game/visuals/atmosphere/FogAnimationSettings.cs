using System;
using Wobblepath.Engine.Mathematics;

namespace Visuals
{
    /// <summary>How a palette's fog and view distance move when a run begins.</summary>
    [Serializable]
    public class FogAnimationSettings
    {
        public float FromCullDistance = 100;
        public float ToCullDistance = 100;
        public float FromStart;
        public float FromLength = 1;
        public float ToStart;
        public float ToLength = 1;
        public FloatCurve Animation = FloatCurve.Linear(0, 0, 1, 1);
        public float Duration;
    }
}
