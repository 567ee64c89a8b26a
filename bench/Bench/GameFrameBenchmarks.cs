using Autoplay;
using BenchmarkDotNet.Attributes;
using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;

namespace Bench;

/// <summary>
/// The shipped game's own frame, headless: the "Game" scene of the checkout's content, start
/// pressed, a few seconds into the run. What a steady frame of play costs and allocates.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private EngineHost host = null!;
    private string data = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));
        host = GameStart.Start(GameStart.OpenContent(), new VirtualTimeSource(1.0 / 60.0), new InputPlatform(new ScriptedInput()), new KeyValueStore(data));
        if (!host.RunUntil(() => host.Scenes.Active?.Name == GameLoader.GameScene, 60 * 30)) throw new InvalidOperationException("the game scene did not start");
        host.RunFor(1.0);
        host.Scenes.Active!.Container!.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        host.RunFor(3.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Benchmark]
    public void GameFrame() => host.RunFrame();
}
