/*
 * Runs the game engine for tests without a window and on virtual time, over a content folder and
 * with errors collected in a list. A test creates it, calls Start to build and load a scene, runs
 * frames through Host, and disposes it. ErrorReporter is static and gets redirected for the
 * lifetime of the object, which is why the tests of this assembly must not run in parallel.
 */
using Autoplay;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>A headless engine on a virtual clock; content from a throwaway folder or the real one.</summary>
public sealed class GameHost : IDisposable
{
    public readonly EngineHost Host;
    public readonly List<string> Errors = new();
    /// <summary>
    /// Set only if this object made the folder, so Dispose never deletes a folder passed in by the
    /// caller.
    /// </summary>
    private readonly string? tempRoot;
    private readonly Action<string> previousSink;

    public GameHost(double frameTime = 1.0 / 60.0, string? contentRoot = null, bool failFast = true)
    {
        if (contentRoot == null)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "wobble-game-tests-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tempRoot);
        }
        Content = GameStart.OpenContent(contentRoot ?? tempRoot!);
        Host = GameStart.NewHost(Content, new VirtualTimeSource(frameTime));
        // Must be read before the sink is replaced, or Dispose would put back our own list.
        previousSink = ErrorReporter.Sink;
        ErrorReporter.Sink = Errors.Add;
        ErrorReporter.FailFast = failFast;
    }

    public ContentLibrary Content { get; }
    /// <summary>
    /// Null until Start has loaded a scene.
    /// </summary>
    public Scene Scene => Host.Scenes.Active!;

    /// <summary>
    /// The build callback runs during Load, so variables it assigns can be used as soon as Start
    /// returns.
    /// </summary>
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
        // Writes under the content root in use, which is the caller's folder if one was given.
        var f = Path.Combine(Content.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, OnePixelPng);
    }

    public void Write(string relative, string text)
    {
        var f = Path.Combine(Content.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    public void Dispose()
    {
        // The host goes first, while errors still reach the list and before its content folder is
        // removed. A folder that cannot be deleted because of an IOException is left behind and
        // does not fail the test.
        Host.Dispose();
        ErrorReporter.Sink = previousSink;
        ErrorReporter.FailFast = false;
        if (tempRoot != null) try { Directory.Delete(tempRoot, true); } catch (IOException) { }
    }
}
