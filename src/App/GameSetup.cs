using Wobblepath.Engine.Audio;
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

    /// <summary>The host's sound through <paramref name="backend"/>; --mute silences this run without touching the save.</summary>
    public static AudioService OpenAudio(EngineHost host, IAudioBackend backend, bool mute)
    {
        var audio = AudioService.Install(host, backend);
        audio.SessionMuted = mute;
        return audio;
    }

    public static KeyValueStore OpenStore(string? dataDir) =>
        KeyValueStore.Open(dataDir, msg => EngineLog.Info("warning: " + msg));
}
