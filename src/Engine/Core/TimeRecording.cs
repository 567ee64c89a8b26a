namespace Wobblepath.Engine.Core;

/// <summary>
/// Passes another source's time through and keeps every reading, one per frame, so a run on the
/// wall clock can be played again with the very frame times it had.
/// </summary>
public sealed class TimeRecorder(ITimeSource inner) : ITimeSource
{
    private readonly List<double> times = new();

    public IReadOnlyList<double> Times => times;
    public bool IsWallClock => inner.IsWallClock;

    public double Now()
    {
        double t = inner.Now();
        times.Add(t);
        return t;
    }
}

/// <summary>
/// Gives back recorded frame times in order; past the last one, frames last
/// <paramref name="frameTimeAfter"/> each. It is not the wall clock: a replay takes no real time.
/// </summary>
public sealed class TimePlayback(IReadOnlyList<double> times, double frameTimeAfter = 1.0 / 60.0) : ITimeSource
{
    private int next;
    private double last;

    public double Now()
    {
        last = next < times.Count ? times[next++] : last + frameTimeAfter;
        return last;
    }
}
