using System;
using System.Threading;
using System.Threading.Tasks;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;

namespace Dependencies.Core.Extentions
{
    /// <summary>Awaitable building blocks of scripted sequences.</summary>
    public static class TaskExtentions
    {
        /// <summary>Real time, rounded up to whole milliseconds, measured on the engine clock.</summary>
        public static Task Wait(float sec) => Wait(sec, CancellationToken.None);

        public static Task Wait(float sec, CancellationToken token)
        {
            if (sec < 0 || float.IsNaN(sec)) throw new ArgumentOutOfRangeException(nameof(sec), sec, "A wait cannot be negative");
            // float arithmetic, so 0.1 s is 100 ms and not 101
            return Frames.Delay((int)MathF.Ceiling(sec * 1000f), token);
        }

        public static Task DoWithProgress(float duration, FloatCurve curve, Action<float> listener) =>
            Progress(duration, curve, listener);

        public static Task DoWithProgress(float duration, Action<float> listener) =>
            Progress(duration, null, listener);

        /// <summary>Reports the share of scaled game time elapsed once per frame, the first report within the call.</summary>
        private static async Task Progress(float duration, FloatCurve? curve, Action<float> listener)
        {
            float timer = 0;
            while (timer < duration)
            {
                timer += Clock.FrameDelta;
                float t = System.Math.Min(1f, timer / duration);
                listener(curve == null ? t : curve.Evaluate(t));
                await Frames.NextFrame();
            }
        }

        private static FrameClock Clock => (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running")).Clock;
    }
}
