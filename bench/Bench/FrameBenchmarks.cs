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

    private EngineHost host = null!;
    private TicksObserver ticks = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new EngineHost(new ContentLibrary(root), new VirtualTimeSource(1.0 / 60.0));
        host.Scenes.RegisterBuilder("Bench", scene => ticks = scene.CreateObject("TicksObserver").Attach<TicksObserver>());
        host.Scenes.Load("Bench");
        for (int i = 0; i < 100; i++)
        {
            var t = new Tickable();
            ticks.Subscribe((IFrameTickable)t);
        }
        host.RunFrames(120); // warm the lists and the clock
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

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
    private EngineHost host = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "wobble-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        host = new EngineHost(new ContentLibrary(root), new VirtualTimeSource(1.0 / 60.0));
        host.Scenes.RegisterBuilder("Empty", _ => { });
        host.Scenes.Load("Empty");
        host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public void EmptyFrame() => host.RunFrame();
}
