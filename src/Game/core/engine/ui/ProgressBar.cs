using System.Collections;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.UI;

namespace Dependencies.Core.Engine.UI
{
    /// <summary>A slider that can rise towards a target at a fixed speed; a lower target is taken at once.</summary>
    public class ProgressBar : UiSlider
    {
        public const float SmoothSpeed = 0.1f;

        private float smoothValue;
        private Routine? smoothSetting;

        public void SetValue(float newValue) => Value = newValue;

        public void SetValueSmooth(float newValue)
        {
            // the slider holds [0, 1]; a target outside it would never be reached and the routine never end
            smoothValue = float.IsNaN(newValue) ? 0f : System.Math.Clamp(newValue, 0f, 1f);
            if (smoothSetting != null && !smoothSetting.IsDone) return;
            smoothSetting = StartRoutine(Smooth());
        }

        private IEnumerator Smooth()
        {
            while (true)
            {
                if (Value == smoothValue)
                {
                    smoothSetting = null;
                    yield break;
                }
                Value = System.Math.Min(Value + Clock.FrameDelta * SmoothSpeed, smoothValue);
                yield return null;
            }
        }

        private static FrameClock Clock => EngineHost.Current!.Clock;
    }
}
