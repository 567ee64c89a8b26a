namespace Wobblepath.Engine.Core;

/// <summary>
/// Where exceptions that escape a component hook, a frame routine or an unawaited operation go.
/// Each is written once with its stack and the loop goes on; headless runs and tests switch on
/// <see cref="FailFast"/> so the frame that met the error rethrows it.
/// </summary>
public static class ErrorReporter
{
    private static readonly List<Exception> pending = new();

    public static bool FailFast { get; set; }

    /// <summary>Receives every reported error; defaults to standard error.</summary>
    public static Action<string> Sink { get; set; } = msg => Console.Error.WriteLine(msg);

    public static int Count { get; private set; }

    /// <summary>The last exception reported, so a caller that meets it again can avoid saying it twice.</summary>
    public static Exception? LastReported { get; private set; }

    public static void Report(Exception e, string where)
    {
        Count++;
        LastReported = e;
        // bad content is the author's problem, not the program's: the message says it all
        Sink(e is Content.ContentException ? $"bad content ({where}): {e.Message}" : $"error in {where}: {e}");
        if (FailFast) lock (pending) pending.Add(e);
    }

    /// <summary>Rethrows the first error reported since the last call when failing fast.</summary>
    internal static void ThrowPending()
    {
        Exception? first = null;
        lock (pending)
        {
            if (pending.Count == 0) return;
            first = pending[0];
            pending.Clear();
        }
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first).Throw();
    }

    internal static void Clear()
    {
        lock (pending) pending.Clear();
    }
}
