using System.Collections;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Core;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Routine
{
    // The innermost running enumerator; the ones it is nested in wait on a stack made on first nesting,
    // so a flat routine costs one object.
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal object? Waiting;
    internal double ResumeAt;
    /// <summary>In the runner's list (a finished routine leaves it at the end of the runner's pass).</summary>
    internal bool Listed;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>Yield from a routine to wait this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait this many seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Runs the frame routines of a scene once per frame, after the frame hooks. A routine yields
/// null (next frame), a <see cref="WaitSeconds"/>, a <see cref="WaitRealSeconds"/>, another
/// routine, a nested enumerator (run in place) or a task (resumes once it has completed).
/// The first segment runs inside <see cref="Start"/>.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = new();

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body) => Start(new Routine(owner), body);

    /// <summary>
    /// Starts <paramref name="body"/> on <paramref name="handle"/> when it is the owner's own finished
    /// routine that has left the list, else on a new handle; either way it runs where a new one would.
    /// </summary>
    internal Routine Restart(Component owner, Routine? handle, IEnumerator body)
    {
        if (handle is not { IsDone: true, Listed: false } || !ReferenceEquals(handle.Owner, owner)) handle = new Routine(owner);
        handle.IsDone = false;
        handle.Waiting = null;
        handle.ResumeAt = 0;
        handle.Outer?.Clear();
        return Start(handle, body);
    }

    private Routine Start(Routine r, IEnumerator body)
    {
        r.Top = body;
        r.Listed = true;
        running.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner) running[i].IsDone = true;
    }

    internal void Tick()
    {
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        running.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Listed = false;
            r.Top = null;
            r.Outer?.Clear();
            return true;
        });
    }

    private bool Ready(Routine r)
    {
        var clock = EngineHost.Current?.Clock;
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds:
                return clock == null || clock.GameTime >= r.ResumeAt;
            case WaitRealSeconds:
                return clock == null || clock.RealTime >= r.ResumeAt;
            case Routine other: return other.IsDone;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.Waiting = null;
        try
        {
            while (r.Top is { } top)
            {
                if (!top.MoveNext())
                {
                    r.Top = r.Outer is { Count: > 0 } outer ? outer.Pop() : null;
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested)
                {
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
                    continue;
                }
                var clock = EngineHost.Current?.Clock;
                switch (y)
                {
                    case WaitSeconds ws:
                        r.ResumeAt = (clock?.GameTime ?? 0) + ws.Seconds;
                        break;
                    case WaitRealSeconds wr:
                        r.ResumeAt = (clock?.RealTime ?? 0) + wr.Seconds;
                        break;
                }
                r.Waiting = y;
                return;
            }
            r.IsDone = true;
        }
        catch (Exception e)
        {
            r.IsDone = true;
            ErrorReporter.Report(e, $"frame routine of {r.Owner}");
        }
    }
}
