using System.Runtime.InteropServices;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// A connection of our own to the X server, held while the window library makes its own. An X server
/// started without <c>-noreset</c> (as <c>xvfb-run</c> starts one) resets whenever its last client
/// leaves, and refuses connections for the moment the reset takes; the window library of this build
/// crashes the process when its connection is refused. A server with a client of ours cannot reset,
/// so the window library's connection cannot meet one. A connection refused during someone else's
/// reset is tried again for about a second before the display counts as unusable.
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
                nint d = XOpenDisplay(name);
                if (d != 0) return new DisplayHold(d);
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
