/*
 * Checks DisplayHold against real X server behaviour: one test counts on a private Xvfb exiting
 * once its last connection closes, the other on a display number nobody serves. PrivateServer
 * picks the number, starts the process and waits for its socket, so a test can connect as soon as
 * Start returns.
 */
using System.Diagnostics;
using Wobblepath.Engine.Desktop.Platform;

namespace Desktop.Tests;

/// <summary>
/// On a server of its own started with <c>-terminate</c>, which quits where a default server would
/// reset: when its last client leaves.
/// </summary>
public sealed class DisplayHoldTests
{
    [Fact]
    public void AHeldConnectionKeepsTheServerFromResettingWhenAnotherClientLeaves()
    {
        using var server = PrivateServer.Start();
        using (var first = DisplayHold.Open(server.Name, out string? why))
        {
            Assert.True(first?.IsHeld, why);
            var second = DisplayHold.Open(server.Name, out why);
            Assert.True(second?.IsHeld, why);
            second!.Dispose();
            Assert.False(second.IsHeld);
            second.Dispose(); // twice is harmless
            // WaitForExit returns false when the time runs out, so false means the server outlived
            // the second client by 300 ms.
            Assert.False(server.Process.WaitForExit(300), "the server quit while a connection was still held");
        }
        // Leaving the using block closed the first connection, the last one, so the server must
        // now exit by itself.
        Assert.True(server.Process.WaitForExit(10_000), "the held connection was not a client of the server");
    }

    [Fact]
    public void ADisplayThatKeepsRefusingIsOneReasonAfterSomeWaitingNotACrash()
    {
        var waits = new List<TimeSpan>();
        string name = ":" + PrivateServer.FreeNumber();
        // The waits are only recorded, not slept, so the test can add up the delays without
        // spending them.
        Assert.Null(DisplayHold.Open(name, out string? why, waits.Add));
        // Waits fall between attempts, so there is one attempt more than waits: 4 waits would mean
        // 5 connections.
        Assert.Equal($"the X server at {name} refused {waits.Count + 1} connections in a row", why);
        Assert.InRange(waits.Sum(w => w.TotalMilliseconds), 500, 2000);
    }

    private sealed class PrivateServer : IDisposable
    {
        public required Process Process { get; init; }
        public required string Name { get; init; }

        public static int FreeNumber()
        {
            // The search starts between 200 and 699 depending on the process id, which makes test
            // processes running side by side less likely to try the same number. A number counts
            // as free when it has neither a lock file nor a socket.
            for (int n = 200 + Environment.ProcessId % 500; ; n++)
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }

        public static PrivateServer Start()
        {
            int n = FreeNumber();
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -nolisten tcp -terminate -screen 0 64x64x24")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            // Both redirected pipes have to be read, or the server could block on a full one; the
            // text itself is dropped.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (p.HasExited || until.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException($"Xvfb :{n} did not come up");
                Thread.Sleep(20);
            }
            return new PrivateServer { Process = p, Name = $":{n}" };
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit();
            Process.Dispose();
        }
    }
}
