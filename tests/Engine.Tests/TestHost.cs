/*
 * Builds an engine over a new temporary content folder, lets tests write files into it and start
 * scenes from code, and tears it down on Dispose. While it lives, it redirects the static
 * ErrorReporter into its own Errors list; that state is shared by the whole process, so hosts must
 * not overlap, and test parallelization is off for the assembly.
 */
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>A headless engine on a virtual clock over a throwaway content folder.</summary>
public sealed class TestHost : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "wobble-tests-" + Guid.NewGuid().ToString("N"));
    public readonly EngineHost Host;
    public readonly List<string> Errors = new();
    private readonly Action<string> previousSink;

    public TestHost(double frameTime = 1.0 / 60.0, bool failFast = true)
    {
        Directory.CreateDirectory(Root);
        Content = new ContentLibrary(Root);
        Host = new EngineHost(Content, new VirtualTimeSource(frameTime));
        // Read before it is replaced, since Dispose puts this sink back.
        previousSink = ErrorReporter.Sink;
        ErrorReporter.Sink = Errors.Add;
        ErrorReporter.FailFast = failFast;
        ErrorReporter.Clear();
    }

    public ContentLibrary Content { get; }
    /// <summary>
    /// Null until a scene is active, whatever the declared type says, so load one first.
    /// </summary>
    public Scene Scene => Host.Scenes.Active!;

    /// <summary>Starts a scene built by code.</summary>
    public Scene Start(Action<Scene> build, string name = "Test")
    {
        Host.Scenes.RegisterBuilder(name, build);
        Host.Scenes.Load(name);
        return Scene;
    }


    /// <summary>A picture of one white pixel: content pictures are checked when they load.</summary>
    public static readonly byte[] OnePixelPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");

    public void WritePicture(string relative)
    {
        var f = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, OnePixelPng);
    }

    public void Write(string relative, string text)
    {
        var f = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        ErrorReporter.Sink = previousSink;
        ErrorReporter.FailFast = false;
        ErrorReporter.Clear();
        // A folder that cannot be removed is left behind rather than failing the test; exceptions
        // other than IOException still surface.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
