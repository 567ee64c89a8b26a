using System.Text;

namespace Wobblepath.App;

/// <summary>
/// The program's standard output and error, held back while the start-up content check runs beside
/// the game: once it passes, what was held is written in the order it came (each part to its own
/// stream) and later writes go straight through; once it fails, everything held and everything
/// after is dropped, so the one line about the fault is all the run says.
/// </summary>
internal static class HeldOutput
{
    private enum Mode { Holding, Passing, Dropping }

    private static readonly List<(bool Error, StringBuilder Text)> held = [];
    private static Mode mode = Mode.Passing;
    private static TextWriter? realOut, realError;
    // The one lock: the synchronised writer that is Console.Out once ours is in place. Every write to
    // a console stream locks Console.Out as well (stderr's too), so a lock of our own taken inside or
    // outside it would deadlock a thread writing to stderr against one writing to stdout.
    private static object gate = new();
    private static readonly object installing = new();

    /// <summary>Starts holding (once per process).</summary>
    public static void Hold()
    {
        lock (installing)
        {
            if (realOut is not null) return;
            realOut = Console.Out;
            realError = Console.Error;
            var output = TextWriter.Synchronized(new Writer(error: false, realOut.Encoding));
            lock (output)
            {
                gate = output;
                mode = Mode.Holding;
                Console.SetOut(output);
                Console.SetError(new Writer(error: true, realError.Encoding));
                // Console keeps a writer that is already synchronised as it is
                if (!ReferenceEquals(Console.Out, output)) throw new InvalidOperationException("the console wrapped the held output again");
            }
        }
    }

    /// <summary>Writes what was held, in order, and lets later writes through.</summary>
    public static void Release()
    {
        lock (gate)
        {
            if (mode != Mode.Holding) return;
            foreach (var (error, text) in held) Real(error).Write(text);
            held.Clear();
            realOut?.Flush();
            realError?.Flush();
            mode = Mode.Passing;
        }
    }

    /// <summary>Forgets what was held and drops whatever is written from now on.</summary>
    public static void Drop()
    {
        lock (gate)
        {
            held.Clear();
            mode = Mode.Dropping;
        }
    }

    /// <summary>A line to the real standard error, whatever is held or dropped.</summary>
    public static void ErrorLine(string line)
    {
        lock (gate)
        {
            var error = realError ?? Console.Error;
            error.WriteLine(line);
            error.Flush();
        }
    }

    private static TextWriter Real(bool error) => (error ? realError : realOut)!;

    private static void Put(bool error, ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            switch (mode)
            {
                case Mode.Passing:
                    Real(error).Write(text);
                    return;
                case Mode.Holding:
                    // consecutive writes to one stream share a piece, so the order between the streams is kept
                    if (held.Count == 0 || held[^1].Error != error) held.Add((error, new StringBuilder()));
                    held[^1].Text.Append(text);
                    return;
            }
        }
    }

    private sealed class Writer(bool error, Encoding encoding) : TextWriter
    {
        public override Encoding Encoding => encoding;
        public override void Write(char value) => Put(error, [value]);
        public override void Write(string? value) => Put(error, value);
        public override void Write(char[] buffer, int index, int count) => Put(error, buffer.AsSpan(index, count));
        public override void Write(ReadOnlySpan<char> buffer) => Put(error, buffer);
        public override void WriteLine(string? value) => Put(error, (value + NewLine).AsSpan());
        public override void WriteLine() => Put(error, NewLine);

        public override void Flush()
        {
            lock (gate) if (mode == Mode.Passing) Real(error).Flush();
        }
    }
}
