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

    public static KeyValueStore OpenStore(IReadOnlyList<string> args) =>
        KeyValueStore.Open(DataDirectory.FromCommandLine(args), msg => EngineLog.Info("warning: " + msg));

    public static string? Option(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == name && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return args[i][(name.Length + 1)..];
        }
        return null;
    }
}
