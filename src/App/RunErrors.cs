using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.App;

/// <summary>
/// Remembers what the engine's error reporter has already written, so the program never says
/// the same error twice when it meets it again on the way out; and once an error ends the run,
/// keeps what the dying scene says after it (follow-on errors, notices) from burying that line.
/// </summary>
internal static class RunErrors
{
    /// <summary>Set once an error ends the run: from then on reports and log lines are dropped.</summary>
    public static bool Ending { get; set; }

    private static readonly Queue<Exception> recent = new();
    private const int Remembered = 32;

    /// <summary>Raised after each report with the exception and the line written.</summary>
    public static event Action<Exception, string>? Reported;

    public static void Install()
    {
        var log = EngineLog.Sink;
        EngineLog.Sink = message => { if (!Ending) log(message); };
        var write = ErrorReporter.Sink;
        ErrorReporter.Sink = message =>
        {
            bool drop = Ending;
            if (!drop) write(message);
            if (ErrorReporter.LastReported is not { } e) return;
            lock (recent)
            {
                recent.Enqueue(e);
                if (recent.Count > Remembered) recent.Dequeue();
            }
            if (!drop) Reported?.Invoke(e, message);
        };
    }

    public static bool WasReported(Exception e)
    {
        lock (recent) return recent.Contains(e);
    }
}

/// <summary>
/// In the window the engine reports a failing hook and goes on, which is right for a glitch in
/// play but leaves a stuck loading bar or a half-built scene when content is bad. This decides
/// which reported errors end the run: bad content anywhere, and any error while a scene is
/// being loaded or started.
/// </summary>
internal sealed class RunEndingErrors : IDisposable
{
    private readonly EngineHost host;
    private Scene? started;

    public RunEndingErrors(EngineHost host)
    {
        this.host = host;
        host.Scenes.Started += OnStarted;
        RunErrors.Reported += OnReported;
    }

    /// <summary>The first error that ends the run, once one was reported.</summary>
    public Exception? First { get; private set; }

    private void OnStarted(Scene s) => started = s;

    private void OnReported(Exception e, string message)
    {
        if (First is not null) return;
        // between becoming active and its Started event, a scene is still starting
        bool starting = host.Scenes.Active is { } active && !ReferenceEquals(active, started);
        // a background load that failed for another reason than content (bad content is caught
        // above) is reported by the scene director in these words
        bool loading = message.StartsWith("error in loading scene ", StringComparison.Ordinal);
        if (e is ContentException || starting || loading)
        {
            First = e;
            RunErrors.Ending = true;
        }
    }

    public void Dispose()
    {
        host.Scenes.Started -= OnStarted;
        RunErrors.Reported -= OnReported;
    }
}
