using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Autoplay;

/// <summary>
/// How the game is started on an engine host, the same for the program, the benchmarks and the
/// tests: the game's types made known to the content reader, a content library with the rendering
/// kinds, a host on it with the saves as its store, and the start-up scene, which loads "Game".
/// What differs between callers (the folder, the clock, a window's platform) is a parameter.
/// </summary>
public static class GameStart
{
    public const string StartupScene = "Startup";

    /// <summary>The content of <paramref name="root"/> (null: <c>WOBBLEPATH_CONTENT</c>, else the checkout's content folder).</summary>
    public static ContentLibrary OpenContent(string? root = null)
    {
        Dependencies.Core.Content.GameContentTypes.Register();
        var content = new ContentLibrary(Dependencies.Core.Content.GameContentFolder.Locate(root));
        RenderingContent.Register(content);
        return content;
    }

    /// <summary>A host on <paramref name="content"/> with no scene yet: <paramref name="time"/> null is a virtual clock of 1/60 s frames, <paramref name="store"/> null leaves the saves out.</summary>
    public static EngineHost NewHost(ContentLibrary content, ITimeSource? time = null, IPlatform? platform = null, KeyValueStore? store = null)
    {
        var host = new EngineHost(content, time, platform);
        if (store != null) host.SetService(store);
        return host;
    }

    /// <summary>Loads the game's first scene, once whatever watches the host's scenes is in place.</summary>
    public static void LoadStartup(EngineHost host) => host.Scenes.Load(StartupScene);

    /// <summary>All of it at once: a new host on <paramref name="content"/> with <paramref name="scene"/> loaded.</summary>
    public static EngineHost Start(ContentLibrary content, ITimeSource? time = null, IPlatform? platform = null, KeyValueStore? store = null, string scene = StartupScene)
    {
        var host = NewHost(content, time, platform, store);
        try
        {
            host.Scenes.Load(scene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }
}
