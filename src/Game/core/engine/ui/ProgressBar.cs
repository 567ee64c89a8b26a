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
        // The bar catches up within a frame or two of every step of a run's progress, so the smooth
        // routine is started nearly every frame: its handle and its body are kept and reused.
        private Routine? smoothHandle;
        private SmoothMotion? smoothMotion;

        public void SetValue(float newValue) => Value = newValue;

        public void SetValueSmooth(float newValue)
        {
            // the slider holds [0, 1]; a target outside it would never be reached and the routine never end
            smoothValue = float.IsNaN(newValue) ? 0f : System.Math.Clamp(newValue, 0f, 1f);
            if (smoothSetting != null && !smoothSetting.IsDone) return;
            // Stryker disable once Assignment : a fresh body moves the same way; keeping one only saves its allocation
            smoothMotion ??= new SmoothMotion(this);
            smoothMotion.Begin();
            smoothSetting = smoothHandle = RestartRoutine(smoothHandle, smoothMotion);
        }

        /// <summary>The smooth routine: each frame a step towards the target until it is reached.</summary>
        private sealed class SmoothMotion(ProgressBar bar) : IEnumerator
        {
            private bool ended;

            public object? Current => null;

            public void Begin() => ended = false;

            public bool MoveNext()
            {
                if (ended) return false;
                if (bar.Value == bar.smoothValue)
                {
                    bar.smoothSetting = null;
                    ended = true;
                    return false;
                }
                bar.Value = System.Math.Min(bar.Value + Clock.FrameDelta * SmoothSpeed, bar.smoothValue);
                return true;
            }

            public void Reset() => throw new System.NotSupportedException();
        }

        private static FrameClock Clock => EngineHost.Current!.Clock;
    }
}
