using System.Threading.Tasks.Sources;

namespace Wobblepath.Engine.Core;

/// <summary>
/// The engine's synchronization context: continuations posted to it run on the main thread,
/// once per frame, after the frame routines. Anything awaited inside a frame resumes here.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback cb, object? state)> queue = new();
    private List<(SendOrPostCallback cb, object? state)> running = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Synchronous sends to the main thread would deadlock the frame loop");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before the call; what those post in turn runs next time.</summary>
    internal void Drain()
    {
        lock (gate) (queue, running) = (running, queue);
        for (int i = 0; i < running.Count; i++)
        {
            var (cb, state) = running[i];
            try { cb(state); }
            catch (Exception e) { ErrorReporter.Report(e, "main-thread continuation"); }
        }
        running.Clear();
    }

    /// <summary>Forgets what was posted and not yet run (the scene it belonged to is gone).</summary>
    internal void DropPending()
    {
        lock (gate) queue.Clear();
    }

    internal int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }
}

/// <summary>Awaitable waits measured on the engine clock, resuming on the main thread.</summary>
public static class Frames
{
    /// <summary>
    /// Completes at the next frame. Await it once, at once (it is a pooled wait, so an animation
    /// awaiting it every frame allocates nothing).
    /// </summary>
    public static ValueTask NextFrame() => Host.Awaits.AddNextFrame();

    /// <summary>Completes at the first frame at which <paramref name="milliseconds"/> of real time have passed on the engine clock.</summary>
    public static Task Delay(int milliseconds, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        if (milliseconds == 0) return Task.CompletedTask;
        return Host.Awaits.Add(milliseconds / 1000.0, frames: false, cancellation);
    }

    /// <summary>Runs a task nobody awaits: its failure is reported instead of lost.</summary>
    public static async void Forget(this Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { ErrorReporter.Report(e, "unawaited operation"); }
    }

    private static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
}

/// <summary>Pending waits of the frame loop.</summary>
internal sealed class AwaitQueue
{
    private readonly FrameClock clock;
    private readonly SynchronizationContext mainThread;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    // next-frame waits that have resumed their awaiter, ready for the next one
    private readonly Stack<Entry> spare = new();

    /// <summary>
    /// One wait. A timed wait completes a task; a next-frame wait is its own awaitable source and
    /// goes back to <see cref="spare"/> once its awaiter has taken the result.
    /// </summary>
    private sealed class Entry(AwaitQueue queue) : IValueTaskSource
    {
        private static readonly SendOrPostCallback resume = static s => ((Entry)s!).Resume();

        public TaskCompletionSource? Source;
        public double ResumeAt;
        public bool NextFrame;
        public CancellationTokenRegistration Registration;
        public object? Scene;

        public short Version;
        private bool completed, canceled;
        private Action<object?>? continuation;
        private object? continuationState;
        private ExecutionContext? flow;
        private SynchronizationContext? target;

        public ValueTask Task => new(this, Version);

        public void Complete(bool cancel)
        {
            if (Source is { } source)
            {
                if (cancel) source.TrySetCanceled(); else source.TrySetResult();
                return;
            }
            completed = true;
            canceled = cancel;
            if (continuation != null) Post();
        }

        private void Post() => (target ?? queue.mainThread).Post(resume, this);

        private void Resume()
        {
            var c = continuation!;
            var state = continuationState;
            var context = flow;
            continuation = null;
            continuationState = null;
            flow = null;
            target = null;
            if (context is null) c(state);
            else RunIn(context, c, state);
        }

        // apart, so the closure is only made on this path
        private static void RunIn(ExecutionContext context, Action<object?> c, object? state) =>
            ExecutionContext.Run(context, _ => c(state), null);

        public ValueTaskSourceStatus GetStatus(short token)
        {
            Check(token);
            return !completed ? ValueTaskSourceStatus.Pending : canceled ? ValueTaskSourceStatus.Canceled : ValueTaskSourceStatus.Succeeded;
        }

        public void OnCompleted(Action<object?> c, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
        {
            Check(token);
            if (continuation != null) throw new InvalidOperationException("A next-frame wait is awaited once");
            continuation = c;
            continuationState = state;
            if ((flags & ValueTaskSourceOnCompletedFlags.FlowExecutionContext) != 0) flow = ExecutionContext.Capture();
            // the frame loop's own context is where it would be posted anyway; another one is honoured
            if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0
                && SynchronizationContext.Current is { } current && current != queue.mainThread)
                target = current;
            if (completed) Post();
        }

        public void GetResult(short token)
        {
            Check(token);
            if (!completed) throw new InvalidOperationException("A next-frame wait has not completed yet");
            bool wasCanceled = canceled;
            Version++;
            completed = canceled = false;
            Scene = null;
            queue.Recycle(this);
            if (wasCanceled) throw new TaskCanceledException();
        }

        private void Check(short token)
        {
            if (token != Version) throw new InvalidOperationException("A next-frame wait was awaited after it had resumed");
        }
    }

    public AwaitQueue(FrameClock clock, SynchronizationContext mainThread)
    {
        this.clock = clock;
        this.mainThread = mainThread;
    }

    /// <summary>The scene whose code is waiting; its waits are dropped with it.</summary>
    public Func<object?>? CurrentScene;

    public int Count { get { lock (entries) return entries.Count; } }

    public Task Add(double seconds, bool frames, CancellationToken token)
    {
        var e = new Entry(this)
        {
            Source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously),
            ResumeAt = clock.RealTime + seconds,
            NextFrame = frames,
            Scene = CurrentScene?.Invoke(),
        };
        lock (entries) entries.Add(e);
        if (token.CanBeCanceled)
            e.Registration = token.Register(() =>
            {
                lock (entries) entries.Remove(e);
                e.Source.TrySetCanceled(token);
            });
        return e.Source.Task;
    }

    public ValueTask AddNextFrame()
    {
        var scene = CurrentScene?.Invoke();
        Entry e;
        lock (entries)
        {
            e = spare.Count > 0 ? spare.Pop() : new Entry(this) { NextFrame = true };
            e.Scene = scene;
            entries.Add(e);
        }
        return e.Task;
    }

    private void Recycle(Entry e)
    {
        lock (entries) spare.Push(e);
    }

    /// <summary>Completes the waits that are due this frame; their continuations are posted to the main thread.</summary>
    public void Release()
    {
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.NextFrame || clock.RealTime >= e.ResumeAt - 1e-9)
                {
                    due.Add(e);
                    entries.RemoveAt(i--);
                }
            }
        }
        foreach (var e in due)
        {
            e.Registration.Dispose();
            e.Complete(cancel: false);
        }
        due.Clear();
    }

    /// <summary>Drops the waits begun in a scene that is unloaded: their continuations never run.</summary>
    public void DropFor(object scene)
    {
        List<Entry> dropped = new();
        lock (entries)
        {
            for (int i = 0; i < entries.Count; i++)
                if (ReferenceEquals(entries[i].Scene, scene)) { dropped.Add(entries[i]); entries.RemoveAt(i--); }
        }
        foreach (var e in dropped) e.Registration.Dispose();
    }

    public void CancelAll()
    {
        List<Entry> all;
        lock (entries) { all = new(entries); entries.Clear(); }
        foreach (var e in all) { e.Registration.Dispose(); e.Complete(cancel: true); }
    }
}
