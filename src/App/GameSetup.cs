using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>What every way of running the game shares: content, the persistent store, type lookup.</summary>
internal static class GameSetup
{
    public const string StartupScene = "Startup";

    public static ContentLibrary OpenContent(string? root)
    {
        TypeRegistry.AddAssembly(typeof(Game.Entrypoint).Assembly);
        var content = new ContentLibrary(ContentLibrary.LocateRoot(root));
        RenderingContent.Register(content);
        return content;
    }

    /// <summary>The player's saves; for a replay, the saves it recorded (in memory only).</summary>
    public static KeyValueStore OpenStore(string? dataDir) =>
        ReplayRun.Playing is { } replay ? ReplayRun.Store(replay)
        : InputRecording.Store(KeyValueStore.Open(dataDir, msg => EngineLog.Info("warning: " + msg)));
}
