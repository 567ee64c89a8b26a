using System.Collections;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Core;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;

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

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Stack.Push(body);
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
        running.RemoveAll(static r => r.IsDone);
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
            while (r.Stack.Count > 0)
            {
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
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
