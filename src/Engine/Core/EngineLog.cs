namespace Wobblepath.Engine.Core;

/// <summary>One-line notices for the person running the program (not errors). Standard error by default.</summary>
public static class EngineLog
{
    private static readonly HashSet<string> once = new();

    public static Action<string> Sink { get; set; } = msg => Console.Error.WriteLine(msg);

    public static void Info(string message) => Sink(message);

    /// <summary>Says the message the first time only, for the life of the process.</summary>
    public static void Once(string message)
    {
        lock (once)
            if (!once.Add(message)) return;
        Sink(message);
    }

    internal static void ResetOnce()
    {
        lock (once) once.Clear();
    }
}
