/*
 * Compares the natively compiled game with the JIT build by running both with the same arguments
 * and matching their output and exit codes. NativeBuild publishes the native program once and is
 * shared through the collection, and the nested Run record starts either program with a data
 * folder of its own. Where clang or lld is missing, the two attributes skip the tests and the
 * fixture builds nothing. Two tests cover good and damaged content, and a third runs the native
 * program without its window library.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// The natively compiled program reads the shipped content as the JIT build does and plays the
/// same runs: a type, field or converter the trimmer dropped would change a run or fail a load.
/// </summary>
[Collection(NativeBuild.Name)]
public sealed class NativeBuildTests(NativeBuild native)
{
    [NativeToolchainFact]
    public void PlaysEveryLevelAsTheJitBuildDoes()
    {
        var levels = Enumerable.Range(1, native.LevelCount).ToArray();
        // Each iteration writes only its own slot, so the parallel runs need no lock and the
        // checks below go through the levels in order.
        var runs = new (Run Jit, Run Native)[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            string[] args = ["--headless", "--level", levels[i].ToString()];
            runs[i] = (Run.Of(null, args), Run.Of(native.Executable, args));
        });
        for (int i = 0; i < levels.Length; i++)
        {
            var (jit, nat) = runs[i];
            Assert.True(jit.ExitCode == 0, $"level {levels[i]}, JIT build: {jit}");
            // Guards against two builds that agree because neither played anything. The line break
            // put in front lets a result on the very first line match too.
            Assert.Contains("\nresult ", "\n" + jit.Stdout);
            // every line: scenes, states, the result with its hash, sounds, frames and game time
            Assert.True(jit.Stdout == nat.Stdout && nat.ExitCode == 0, $"level {levels[i]}\n--- JIT\n{jit}\n--- native\n{nat}");
        }
    }

    [NativeToolchainFact]
    public void AProgramCopiedWithoutItsWindowLibrarySaysSoInOneLine()
    {
        var alone = Directory.CreateTempSubdirectory("wobble-alone-").FullName;
        try
        {
            var exe = Path.Combine(alone, Path.GetFileName(native.Executable));
            // Only the program is copied, so the library is missing beside it. Content is passed
            // by its full path so that the window is the only thing that can fail.
            File.Copy(native.Executable, exe);
            var r = Run.Of(exe, ["--hidden", "--frames", "3", "--content", Path.Combine(GameProcess.RepoRoot, "content", "Resources")]);
            Assert.True(r.ExitCode == 2, r.ToString());
            var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("wobblepath: no window: the window library (libraylib.so) cannot be loaded from " + alone, line);
        }
        finally { Directory.Delete(alone, recursive: true); }
    }

    /// <summary>
    /// The columns are the file, the place as Break understands it, and the new value, where an
    /// empty value removes the property.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        // a component type nobody registered
        { "Scenes/Game.json", "type", "Game.NoSuchComponent" },
        // a reference the code declares non-nullable, left out
        { "Scenes/Game.json", "restartButton", "" },
        // a settings value of the wrong kind
        { "Settings/JellyMovementSettings.json", "first-number", "\"fast\"" },
        // an asset reference to nothing: an engine material, and a game settings asset in a component's field
        { "Scenes/Game.json", "asset", "Materials/NoSuchMaterial" },
        { "Scenes/Game.json", "asset:Settings/", "Settings/NoSuchSettings" },
    };

    [NativeToolchainTheory]
    [MemberData(nameof(BrokenContent))]
    public void RefusesBrokenContentAsTheJitBuildDoes(string file, string what, string value)
    {
        using var content = new GameProcess.ContentCopy();
        // "asset:Settings/" becomes the key "asset" with the prefix "Settings/". A name without a
        // colon gives one part, misses the pattern and is used whole with no prefix.
        var (key, prefix) = what.Split(':') is [var k, var p] ? (k, p) : (what, "");
        Break(content.PathOf(file), key, prefix, value);
        string[] args = ["--headless", "--content", content.Root];
        var jit = Run.Of(null, args);
        var nat = Run.Of(native.Executable, args);
        Assert.True(jit.ExitCode == 3, $"JIT build: {jit}");
        // Both runs read the same damaged copy, so a path in the message is equal too and stderr
        // can be compared as a whole.
        Assert.True(nat.ExitCode == jit.ExitCode && nat.Stderr == jit.Stderr, $"--- JIT\n{jit}\n--- native\n{nat}");
    }

    /// <summary>
    /// Changes the first place in the file that <paramref name="what"/> names: a property ("key", or
    /// "key:prefix" for one whose string value starts so), or "first-number" for the first number.
    /// </summary>
    private static void Break(string path, string what, string prefix = "", string value = "")
    {
        var doc = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        bool done = false;
        // Goes depth first and looks at an object's own properties before its children. Once done
        // is set, the calls still to come return at once, so only one place changes.
        void Walk(JsonNode? n)
        {
            if (done || n is null) return;
            if (n is JsonObject o)
            {
                // When no property is a number, FirstOrDefault gives a pair with a null key, which
                // the pattern rejects, and the walk goes on to the children.
                if (what == "first-number" && o.FirstOrDefault(p => p.Value is JsonValue v && v.TryGetValue<double>(out _)) is { Key: { } key })
                {
                    // The value is parsed as JSON here, so the row needs quotes inside its text to
                    // get a string; the other branch stores the value as a string as it stands.
                    o[key] = JsonNode.Parse(value);
                    done = true;
                    return;
                }
                // A "type" counts only in an object that also has "fields". With a prefix, the
                // value must be a string that starts with it, so other assets are passed over.
                if (o[what] is JsonNode found && (what != "type" || o.ContainsKey("fields"))
                    && (prefix == "" || (found is JsonValue v && v.TryGetValue<string>(out var text) && text.StartsWith(prefix, StringComparison.Ordinal))))
                {
                    if (value == "") o.Remove(what);
                    else o[what] = value;
                    done = true;
                    return;
                }
                foreach (var p in o.ToList()) Walk(p.Value);
            }
            else if (n is JsonArray a) foreach (var i in a) Walk(i);
        }
        Walk(doc);
        // Without this check a renamed property would leave the content whole and the test would
        // blame the game.
        Assert.True(done, $"nothing named {what} in {path}");
        File.WriteAllText(path, doc.ToJsonString());
    }

    private sealed record Run(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n{Stdout}{Stderr}";

        /// <param name="executable">the native program, or null for the JIT build</param>
        public static Run Of(string? executable, string[] args)
        {
            // Without an executable, dotnet is started with the game's dll as its first argument;
            // the game's own arguments follow in both cases.
            var psi = new ProcessStartInfo(executable ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (executable is null) psi.ArgumentList.Add(GameProcess.Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var data = Directory.CreateTempSubdirectory("wobble-native-").FullName;
            // A fresh folder for each run means that both builds start without a save, so an
            // earlier run cannot cause a difference.
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            psi.Environment.Remove("WOBBLEPATH_CONTENT");
            psi.Environment["WOBBLEPATH_BUILD_SETTINGS"] = Path.Combine(data, "no-build-settings.json");
            try
            {
                using var p = Process.Start(psi)!;
                // Both streams are read while the program runs, because a full pipe would block it
                // and the wait would time out.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(120_000))
                {
                    p.Kill(entireProcessTree: true);
                    Assert.Fail($"{executable ?? "JIT build"} {string.Join(' ', args)} still running after 120 s");
                }
                return new Run(p.ExitCode, stdout.Result, stderr.Result);
            }
            finally { Directory.Delete(data, recursive: true); }
        }
    }
}

/// <summary>Publishes the native program once for the tests that compare it (incremental: seconds when run-tests.sh just did).</summary>
public sealed class NativeBuild
{
    /// <summary>
    /// Joins the test class to the collection definition below, which must use the same name.
    /// </summary>
    public const string Name = "native build";

    public NativeBuild()
    {
        // Leaves Executable empty and LevelCount at 0, which is harmless only as long as every
        // test using them carries one of the skipping attributes.
        if (NativeToolchain.Missing is not null) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(GameProcess.RepoRoot, "src", "App", "App.csproj"), "-c", "Release", "-nologo", "-v", "q", "-p:WobblepathNative=true" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the native publish took over 10 minutes"); }
        // An exception here fails the tests that need the fixture, with the publish output as the
        // reason.
        if (p.ExitCode != 0) throw new InvalidOperationException($"the native publish failed:\n{stdout.Result}{stderr.Result}");
        Executable = Path.Combine(GameProcess.RepoRoot, "src", "App", "bin", "Release", "native", "wobblepath");
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "content", "Resources", "Settings", "LevelsContainer.json")))!;
        // The count comes from the shipped catalogue, so a level added there is compared without a
        // change here.
        LevelCount = catalogue["data"]!["levels"]!.AsArray().Count;
    }

    public string Executable { get; } = "";
    public int LevelCount { get; }
}

/// <summary>
/// Makes xUnit create one NativeBuild for the whole collection, so the publish is not repeated for
/// each test.
/// </summary>
[CollectionDefinition(NativeBuild.Name)]
public sealed class NativeBuildCollection : ICollectionFixture<NativeBuild>;

internal static class NativeToolchain
{
    /// <summary>Why the native build cannot be made here, or null.</summary>
    public static readonly string? Missing =
        OnPath("clang") && (OnPath("ld.lld") || OnPath("lld")) ? null
        : "clang and lld are not installed, so the native build cannot be compared (run-tests.sh installs them)";

    /// <summary>
    /// Looks for a file of that name in each folder of PATH, split at colons as on Unix. An unset
    /// PATH finds nothing, which skips the tests.
    /// </summary>
    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, name)));
}

/// <summary>
/// Skip is set while the attribute is constructed, so the reason is known before the test runs.
/// With the tools present it stays null and the test runs normally.
/// </summary>
public sealed class NativeToolchainFactAttribute : FactAttribute
{
    public NativeToolchainFactAttribute() { if (NativeToolchain.Missing is { } why) Skip = why; }
}

/// <summary>
/// Does the same for theories, whose rows are then skipped together.
/// </summary>
public sealed class NativeToolchainTheoryAttribute : TheoryAttribute
{
    public NativeToolchainTheoryAttribute() { if (NativeToolchain.Missing is { } why) Skip = why; }
}
