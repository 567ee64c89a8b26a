using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs the built game as a child process, the way a player's shell does.</summary>
internal static class GameProcess
{
    public static readonly string RepoRoot = FindRoot();

    /// <summary>The program of the same configuration as these tests (bin/Release/net10.0 or bin/Debug/...).</summary>
    public static readonly string Dll = Path.Combine(RepoRoot, "src", "App", "bin",
        Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar))!),
        "net10.0", "wobblepath.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}--- stderr\n{Stderr}";
    }

    /// <param name="quietAttribution">Give the attribution SDK a valid (offline) configuration so its notice stays out of stderr.</param>
    /// <param name="environment">variables set (or, when null, removed) after the defaults above</param>
    /// <param name="keepSoundNotice">
    /// Keep the line a window prints on a machine without a sound device. Left out otherwise: whether it
    /// comes within a short run depends on how far the run got (the notice waits for the first sound).
    /// </param>
    public static Result Run(IEnumerable<string> args, bool quietAttribution = true, int timeoutMs = 60_000, IReadOnlyDictionary<string, string?>? environment = null,
        bool keepSoundNotice = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // never the real save folder, whatever a test forgets to pass
        var data = Directory.CreateTempSubdirectory("wobble-data-").FullName;
        psi.Environment["WOBBLEPATH_DATA_DIR"] = data;
        psi.Environment["XDG_DATA_HOME"] = data;
        psi.Environment.Remove("WOBBLEPATH_CONTENT");
        psi.Environment["WOBBLEPATH_BUILD_SETTINGS"] = Path.Combine(data, "no-build-settings.json");
        if (quietAttribution)
        {
            psi.Environment["WOBBLEPATH_ATTRIBUTION_DEV_KEY"] = "abcdefghijklmnopqrstuv";
            psi.Environment["WOBBLEPATH_ATTRIBUTION_APP_ID"] = "test.app";
            psi.Environment["WOBBLEPATH_ATTRIBUTION_RECEIVER"] = "Receiver";
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"wobblepath {string.Join(' ', args)} still running after {timeoutMs / 1000} s");
            }
            string err = stderr.Result;
            if (!keepSoundNotice) err = err.Replace(AudioRunTests.NoDeviceLine + "\n", "");
            return new Result(p.ExitCode, stdout.Result, err);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>A copy of the shipped content to break on purpose; deleted when disposed.</summary>
    public sealed class ContentCopy : IDisposable
    {
        public ContentCopy()
        {
            Root = Directory.CreateTempSubdirectory("wobble-content-").FullName;
            var from = Path.Combine(RepoRoot, "content", "Resources");
            foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
        }

        public string Root { get; }
        public string PathOf(string relative) => Path.Combine(Root, relative);
        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wobblepath.sln"))) return d.FullName;
        throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }
}
