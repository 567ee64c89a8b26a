using System.Diagnostics;
using Autoplay;
using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Bench;

/// <summary>The game headless as the program starts it: content, a fresh data folder, the start-up scene, then "Game".</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string data;

    public HeadlessGame(string tag, IInputSource input, Stopwatch process)
    {
        ErrorReporter.FailFast = true;
        data = Path.Combine(Path.GetTempPath(), $"wobble-{tag}-" + Guid.NewGuid().ToString("N"));
        Host = GameStart.NewHost(GameStart.OpenContent(), new VirtualTimeSource(1.0 / 60.0), new InputPlatform(input), new KeyValueStore(data));
        Host.Scenes.Started += s => { if (s.Name == GameLoader.GameScene) GameStarts++; };
        GameStart.LoadStartup(Host);
        Host.RunFrame();
        FirstFrame = process.Elapsed.TotalSeconds;
        Started = Host.RunUntil(() => GameStarts == 1, 60 * 30);
        GameScene = process.Elapsed.TotalSeconds;
    }

    public EngineHost Host { get; }
    /// <summary>How many times "Game" has started (a finished run reloads it).</summary>
    public int GameStarts { get; private set; }
    /// <summary>Whether "Game" started within 30 seconds of game time.</summary>
    public bool Started { get; }
    /// <summary>Process seconds to the first frame and to the game scene.</summary>
    public double FirstFrame { get; }
    public double GameScene { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
