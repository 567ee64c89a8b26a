using System.Runtime.InteropServices;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// A connection of our own to the X server, held while the window library makes its own. An X server
/// started without <c>-noreset</c> (as <c>xvfb-run</c> starts one) resets whenever its last client
/// leaves, and refuses connections for the moment the reset takes; the window library of this build
/// crashes the process when its connection is refused. A server with a client of ours cannot reset,
/// so the window library's connection cannot meet one. A connection refused during someone else's
/// reset is tried again for about a second before the display counts as unusable; one refused with
/// a reason (no authorisation, too many clients) is unusable at once, and the reason goes into the
/// game's one line.
/// </summary>
public sealed partial class DisplayHold : IDisposable
{
    private const string Library = "libX11.so.6";
    private static readonly TimeSpan[] Waits = [.. Enumerable.Repeat(TimeSpan.FromMilliseconds(50), 4), .. Enumerable.Repeat(TimeSpan.FromMilliseconds(200), 4)];
    private nint display;

    private DisplayHold(nint display) => this.display = display;

    /// <summary>Holds nothing: for systems without X.</summary>
    public static DisplayHold None => new(0);

    /// <summary>True while the connection is open.</summary>
    public bool IsHeld => display != 0;

    /// <summary>
    /// Connects to <paramref name="name"/>; null with why when no connection could be made. Where
    /// there is no X library (or no X at all) nothing is held and nothing is wrong: the window library
    /// has the last word.
    /// </summary>
    public static DisplayHold? Open(string name, out string? why, Action<TimeSpan>? sleep = null)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return None;
        sleep ??= Thread.Sleep;
        try
        {
            // the window library asks for a thread-safe X library too; asking first keeps the order it needs
            XInitThreads();
            for (int attempt = 0; ; attempt++)
            {
                nint d = OpenQuietly(name, out string said);
                if (d != 0)
                {
                    if (said.Length > 0) Console.Error.Write(said);
                    return new DisplayHold(d);
                }
                // a server that answers with a reason (no authorisation, too many clients) means it
                if (LastLine(said) is { } reason)
                {
                    why = $"the X server at {name} refused the connection: {reason}";
                    return null;
                }
                if (attempt == Waits.Length) break;
                sleep(Waits[attempt]);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return None;
        }
        why = $"the X server at {name} refused {Waits.Length + 1} connections in a row";
        return null;
    }

    private static string? LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? null : lines[^1];
    }

    /// <summary>
    /// The X library prints a refusing server's reason on standard error, once per try; it is caught
    /// here so that it can become part of the one line the game prints.
    /// </summary>
    private static unsafe nint OpenQuietly(string name, out string said)
    {
        said = "";
        int* fds = stackalloc int[2];
        if (pipe(fds) != 0) return XOpenDisplay(name);
        int saved = dup(StandardError);
        if (saved < 0)
        {
            close(fds[0]);
            close(fds[1]);
            return XOpenDisplay(name);
        }
        // never block the X library on a full pipe: what does not fit is dropped
        fcntl(fds[1], SetStatusFlags, NonBlocking);
        fcntl(fds[0], SetStatusFlags, NonBlocking);
        nint d;
        dup2(fds[1], StandardError);
        try { d = XOpenDisplay(name); }
        finally
        {
            dup2(saved, StandardError);
            close(saved);
            close(fds[1]);
        }
        var text = new System.Text.StringBuilder();
        byte* buffer = stackalloc byte[1024];
        for (nint n; (n = read(fds[0], buffer, 1024)) > 0;) text.Append(System.Text.Encoding.UTF8.GetString(buffer, (int)n));
        close(fds[0]);
        said = text.ToString();
        return d;
    }

    private const int StandardError = 2, SetStatusFlags = 4, NonBlocking = 0x800;

    [LibraryImport("libc", EntryPoint = "pipe")]
    private static unsafe partial int pipe(int* fds);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    private static partial int XInitThreads();
}
