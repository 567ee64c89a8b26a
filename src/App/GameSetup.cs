using Levels;
using Progress;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>What every way of running the game shares: content, the persistent store, type lookup.</summary>
internal static class GameSetup
{
    public const string StartupScene = "Startup";
    public const string Catalogue = "Settings/LevelsContainer";

    public static ContentLibrary OpenContent(string? root)
    {
        TypeRegistry.AddAssembly(typeof(Game.Entrypoint).Assembly);
        var content = new ContentLibrary(ContentLibrary.LocateRoot(root));
        RenderingContent.Register(content);
        return content;
    }

    public static KeyValueStore OpenStore(string? dataDir) =>
        KeyValueStore.Open(dataDir, msg => EngineLog.Info("warning: " + msg));

    public static int CatalogueSize(ContentLibrary content) => content.Load<LevelsContainer>(Catalogue).LevelsCount;

    /// <summary>
    /// Makes the game build catalogue position <paramref name="level"/> (from 1) and show that number,
    /// with the store held in memory from here on: the saved progress is neither used nor overwritten.
    /// </summary>
    public static void StartAt(KeyValueStore store, ContentLibrary content, int level)
    {
        int count = CatalogueSize(content);
        if (level > count) throw new UsageException($"--level {level}: the catalogue has {count} level{(count == 1 ? "" : "s")}");
        store.SaveOnEverySet = false;
        // the game picks the position after the last one won
        store.SetInt(PlayerSaves.LastLevelKey, level - 2);
        store.SetInt(PlayerSaves.IncrementedLevelKey, level);
    }
}
