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
        RenderingContent.CheckFiles(content);
        return content;
    }

    private static KeyValueStore? opened;

    public static KeyValueStore OpenStore(string? dataDir) =>
        opened = KeyValueStore.Open(dataDir, msg => EngineLog.Info("warning: " + msg));

    /// <summary>At exit: changes a background writer still holds (the lock was busy) get a moment to reach the disk.</summary>
    public static void FlushStore() => opened?.Flush(TimeSpan.FromSeconds(3));
}
