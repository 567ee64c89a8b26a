using System.Runtime.ExceptionServices;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>
/// Looks at every file of the content folder once: loads every settings asset, mesh, material and
/// sound, builds each template once in a scene of its own, and reads the rest through (size, JSON
/// syntax, pictures), so a file the game reads only late (the next level, the figure at the results,
/// the scales' settings, a sound, a shader) is still the one line at start instead of a failure
/// after the attribution notice. The first faulty file in path order is the one reported.
/// <para>
/// It runs beside the game rather than before it: the game starts and plays while the check works on
/// two threads of its own, through a content library of its own, so nothing the game holds is read or
/// built from another thread (sharing the game's library measured no faster). Until it has passed,
/// the program's output is held (<see cref="HeldOutput"/>) and the store writes nothing
/// (<see cref="HoldSaves"/>); the game's frame loops call
/// <see cref="ThrowIfFailed"/> after each frame, so a fault ends the run at once, and the program
/// <see cref="Wait"/>s for the end of the check before it says or saves anything.
/// </para>
/// </summary>
internal static class LateContentCheck
{
    private enum State { NotStarted, Running, Passed, Failed }

    private static readonly Lock gate = new();
    private static volatile State state;
    private static ExceptionDispatchInfo? failure;
    private static IDisposable? heldSaves;
    private static Thread? runner;

    /// <summary>
    /// Holds the output and starts the check of the game's content folder at <paramref name="root"/>
    /// (once per process; the game's content types are registered by then).
    /// </summary>
    public static void Start(string root)
    {
        lock (gate)
        {
            if (state != State.NotStarted) return;
            state = State.Running;
        }
        HeldOutput.Hold();
        runner = new Thread(() => Run(root)) { IsBackground = true, Name = "content check" };
        runner.Start();
    }

    /// <summary>Until the check has passed, the store's changes stay in memory; they are written in one go when it passes, never when it fails.</summary>
    public static void HoldSaves(KeyValueStore store)
    {
        lock (gate)
        {
            if (state is State.NotStarted or State.Passed) return;
            // an outer batch: the game's own batches nest in it, and ending it writes what they changed
            heldSaves = store.Batch();
        }
    }

    /// <summary>On the main thread, between frames: the check's fault, as soon as it is known.</summary>
    public static void ThrowIfFailed()
    {
        if (state == State.Failed) failure!.Throw();
    }

    /// <summary>Waits for the check to end (joined: nothing of it runs after); its failure, or null when it passed or never started.</summary>
    public static Exception? Wait()
    {
        runner?.Join();
        return state == State.Failed ? failure!.SourceException : null;
    }

    /// <summary>Waits for the check and throws its fault, if it found one.</summary>
    public static void Join()
    {
        if (Wait() is not null) failure!.Throw();
    }

    private static void Run(string root)
    {
        ExceptionDispatchInfo? found = null;
        try { Check(root); }
        catch (Exception e) { found = ExceptionDispatchInfo.Capture(e); }
        IDisposable? saves;
        lock (gate)
        {
            failure = found;
            state = found is null ? State.Passed : State.Failed;
            saves = heldSaves;
            heldSaves = null;
        }
        if (found is null)
        {
            // saves first: once a line of the run shows, what it did is on disk
            saves?.Dispose();
            HeldOutput.Release();
        }
        else HeldOutput.Drop();
    }

    private static void Check(string root)
    {
        var probe = new ContentLibrary(root);
        RenderingContent.Register(probe);
        AudioContent.Register(probe);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // on a few threads, leaving the rest of the machine to the game; the fault reported is always
        // that of the first file in order, whatever the threads did
        var faults = new ExceptionDispatchInfo?[files.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 2) };
        Parallel.For(0, files.Length, options, () => (Scene: new Scene("content check"), Buffer: Array.Empty<byte>()), (i, _, worker) =>
        {
            try { CheckFile(probe, worker.Scene, root, files[i], ref worker.Buffer); }
            catch (Exception e) { faults[i] = ExceptionDispatchInfo.Capture(e); }
            return worker;
        }, _ => { });
        Array.Find(faults, f => f is not null)?.Throw();
    }

    // A file the game loads is checked by loading it, which reads and parses it whole; the rest (the
    // shader table, pictures, anything else) is only read through.
    private static void CheckFile(ContentLibrary probe, Scene scene, string root, string file, ref byte[] buffer)
    {
        string path = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        if (Strip(path, MeshFile.Extension) is { } mesh) probe.Load<Mesh>(mesh);
        else if (Strip(path, RenderingContent.MaterialExtension) is { } material) probe.Load<Material>(material);
        else if (Strip(path, AudioContent.Extension) is { } sound) probe.Load<SoundClip>(sound);
        else if (Strip(path, ".json") is { } json && !json.StartsWith("Shaders/", StringComparison.Ordinal))
        {
            // the shader table has a reader of its own, in the window; one read and parse gives the kind and the asset
            switch (probe.LoadJsonOfAnyKind(json))
            {
                case "settings": break;
                case "template": scene.DestroyNow(Templates.Build(scene, probe.Load<TemplateAsset>(json), null, probe)); break;
                case "scene": break; // scenes load at start anyway
                case var other:
                    throw new ContentException($"{json}: {(other is null ? "no \"kind\"" : $"kind \"{other}\"")}: content JSON is a settings, template, scene, mesh or material file");
            }
        }
        else RenderingContent.CheckFile(file, ref buffer);
    }

    private static string? Strip(string path, string extension) =>
        path.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? path[..^extension.Length] : null;
}
