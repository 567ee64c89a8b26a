using System.Diagnostics;
using System.Globalization;

namespace Wobblepath.App;

/// <summary>
/// Frame times of a window run for <c>--frame-stats</c>: the wall time between presented frames
/// (a measurement of the program, so it reads the stopwatch, not the game's clock), leaving out
/// the first frames, which pay for shader compiles and the first scene loads.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 30;
    private readonly List<double> frameMs = new();
    private long last;
    private int frames;
    private double firstFrameMs = double.NaN;

    public void FramePresented()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames == 0)
            firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        else if (frames >= WarmUpFrames)
            frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
        frames++;
    }

    public string Summary() => Summary(frameMs, firstFrameMs);

    internal static string Summary(IReadOnlyList<double> frameMs, double firstFrameMs)
    {
        var inv = CultureInfo.InvariantCulture;
        string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("0.00", inv);
        var sorted = frameMs.Order().ToArray();
        return $"frame-stats: median {Ms(Median(sorted))} ms, p99 {Ms(Percentile(sorted, 0.99))} ms over {sorted.Length} frames "
            + $"(first {WarmUpFrames} left out); first frame {Ms(firstFrameMs)} ms after process start";
    }

    internal static double Median(double[] sorted)
    {
        int n = sorted.Length;
        if (n == 0) return double.NaN;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>Nearest rank: the smallest value with at least <paramref name="p"/> of the values at or below it.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
