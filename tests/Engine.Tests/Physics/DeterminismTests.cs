/*
 * Checks that the simulation gives the same bits in separate processes. Replay.Run is run here and
 * in two child processes that start this test assembly as a program, and the three text traces
 * must be equal.
 */
using System.Diagnostics;

namespace Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public async Task TheSameRunInTwoProcessesAndInThisOneTracesTheSameBits()
    {
        var children = new[] { Start(), Start() };
        string here = Replay.Run();
        var traces = new List<string>();
        foreach (var child in children)
        {
            using (child)
            {
                // Both pipes are read while the child runs: if one filled up, the child would
                // block and never exit.
                var output = child.StandardOutput.ReadToEndAsync();
                var errors = child.StandardError.ReadToEndAsync();
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.True(child.ExitCode == 0, $"replay exited with {child.ExitCode}: {await errors}");
                traces.Add(await output);
            }
        }
        // Guards against traces that agree because they are empty or cut short.
        Assert.Contains("step 180", here);
        Assert.Equal(here, traces[0]);
        Assert.Equal(here, traces[1]);
    }

    private static Process Start()
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Engine.Tests.dll");
        // Uses the dotnet host named by the environment, or the one on the path when the variable
        // is unset or empty.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(self);
        start.ArgumentList.Add("physics-replay");
        return Process.Start(start)!;
    }
}
