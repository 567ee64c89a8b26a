using Autoplay;
using Levels;
using Levels.Level;
using Progress;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>What every way of running the game shares: content, the persistent store, type lookup.</summary>
internal static class GameSetup
{
    public const string Catalogue = "Settings/LevelsContainer";

    /// <summary>Where progress is saved: --data-dir, else WOBBLEPATH_DATA_DIR, else the system's data folder for "wobblepath".</summary>
    public static readonly DataDirectory DataFolder = new("wobblepath", "WOBBLEPATH_DATA_DIR");

    public static ContentLibrary OpenContent(string? root)
    {
        var content = GameStart.OpenContent(root);
        // every file is checked beside the start-up; the run's output and saves wait for it
        LateContentCheck.Start(content.Root);
        return content;
    }

    /// <summary>The host's sound through <paramref name="backend"/>; --mute silences this run without touching the save.</summary>
    public static AudioService OpenAudio(EngineHost host, IAudioBackend backend, bool mute)
    {
        var audio = AudioService.Install(host, backend);
        audio.SessionMuted = mute;
        return audio;
    }

    /// <summary>The player's saves; for a replay, the saves it recorded (in memory only).</summary>
    public static KeyValueStore OpenStore(string? dataDir)
    {
        var store = ReplayRun.Playing is { } replay ? ReplayRun.Store(replay)
            : InputRecording.Store(opened = KeyValueStore.Open(DataFolder, dataDir, msg => EngineLog.Info("warning: " + msg)));
        LateContentCheck.HoldSaves(store);
        return store;
    }

    private static KeyValueStore? opened;

    /// <summary>At exit: changes a background writer still holds (the lock was busy) get a moment to reach the disk.
    /// A store held in memory (a start level, a replay) keeps its changes to itself.</summary>
    public static void FlushStore()
    {
        if (opened is { SaveOnEverySet: true }) opened.Flush(TimeSpan.FromSeconds(3));
    }

    /// <summary>
    /// Reads, on a worker, the template of the level the game will build first (the one after the last
    /// won, picked as <see cref="PlayerProgress"/> picks it) and what it refers to, while the start-up
    /// and the game scene load, so building the level finds them loaded rather than reading them on
    /// the game thread. Nothing waits for it; a fault is left for the game's own load to report.
    /// </summary>
    public static void WarmFirstLevel(ContentLibrary content, KeyValueStore store)
    {
        int last = store.GetInt(PlayerSaves.LastLevelKey, -1);
        _ = Task.Run(() =>
        {
            try
            {
                var levels = content.Load<LevelsContainer>(Catalogue).Levels;
                if (levels.Length == 0) return;
                content.PreloadTree(FormattableString.Invariant($"{LevelsFactory.Path}/{levels[PositionAfter(last, levels.Length)]}"));
            }
            // whatever went wrong here goes wrong again, and is reported, where the game loads it
            catch (Exception) { }
        });
    }

    /// <summary>The catalogue position (from 0) the game builds after position <paramref name="last"/> was won, as <see cref="PlayerProgress"/> picks it: the next one, wrapping, whatever the saved number.</summary>
    public static int PositionAfter(int last, int size) => (int)((((long)last + 1) % size + size) % size);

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
