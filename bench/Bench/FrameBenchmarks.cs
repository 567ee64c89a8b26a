using BenchmarkDotNet.Attributes;
using Dependencies.Core.Extentions.Injection;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;

namespace Bench;

/// <summary>The frame loop's own cost and the tick dispatcher's; neither may allocate in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Tickable : IFrameTickable, IPhysicsTickable
    {
        public long Ticks;
        public void Tick() => Ticks++;
        public void FixedTick() => Ticks++;
    }

    private BenchHost bench = null!;
    private EngineHost host = null!;
    private TicksObserver ticks = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(scene => ticks = scene.CreateObject("TicksObserver").Attach<TicksObserver>());
        host = bench.Host;
        for (int i = 0; i < 100; i++)
        {
            var t = new Tickable();
            ticks.Subscribe((IFrameTickable)t);
        }
        host.RunFrames(120); // warm the lists and the clock
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    /// <summary>One whole frame of a scene whose only work is ticking 100 plain objects.</summary>
    [Benchmark]
    public void FrameWith100Tickables() => host.RunFrame();

    /// <summary>The dispatcher's pass over 100 tickables alone.</summary>
    [Benchmark]
    public void TickDispatch100() => ticks.DispatchFrame();
}

/// <summary>An empty scene: what the loop costs by itself.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmark
{
    private BenchHost bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(_ => { });
        bench.Host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public void EmptyFrame() => bench.Host.RunFrame();
}

/// <summary>A headless host on a virtual clock over an empty content folder, running one scene built in code.</summary>
internal sealed class BenchHost : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));

    public BenchHost(Action<Wobblepath.Engine.Scenes.Scene> build)
    {
        Directory.CreateDirectory(root);
        Host = new EngineHost(new ContentLibrary(root), new VirtualTimeSource(1.0 / 60.0));
        Host.Scenes.RegisterBuilder("Bench", build);
        Host.Scenes.Load("Bench");
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(root, true);
    }
}
