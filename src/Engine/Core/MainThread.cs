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
    /// <summary>Completes at the next frame.</summary>
    public static Task NextFrame() => Host.Awaits.Add(0, frames: true, CancellationToken.None);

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
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    private sealed class Entry
    {
        public required TaskCompletionSource Source;
        public double ResumeAt;
        public bool NextFrame;
        public CancellationTokenRegistration Registration;
        public object? Scene;
    }

    public AwaitQueue(FrameClock clock) => this.clock = clock;

    /// <summary>The scene whose code is waiting; its waits are dropped with it.</summary>
    public Func<object?>? CurrentScene;

    public int Count { get { lock (entries) return entries.Count; } }

    public Task Add(double seconds, bool frames, CancellationToken token)
    {
        var e = new Entry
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
            e.Source.TrySetResult();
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
        foreach (var e in all) { e.Registration.Dispose(); e.Source.TrySetCanceled(); }
    }
}
