using BenchmarkDotNet.Attributes;
using Desktop.Tests;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// One whole frame of the small render-test scene at 540 x 960 in a hidden window on whatever GL
/// the machine has (Mesa's software renderer under xvfb-run): simulation, bone upload, draw, swap.
/// Goal: no allocation per frame in steady state. Run with
/// <c>xvfb-run -a dotnet run -c Release --project bench/Bench -- --filter *FrameBench*</c>.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private DesktopWindow? window;
    private DesktopPlatform? platform;
    private EngineHost? host;
    private SmallScene scene = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(new DesktopOptions { Hidden = true, TargetFps = 0, Msaa = false, RenderScale = 1, Width = 540, Height = 960 }, out var error)
                 ?? throw new InvalidOperationException(error + " (run the benchmark under xvfb-run)");
        var resources = Dependencies.Core.Content.GameContentFolder.Locate();
        platform = new DesktopPlatform(window, resources);
        host = new EngineHost(new ContentLibrary(resources), new VirtualTimeSource(1 / 60.0), platform);
        scene = new SmallScene();
        host.Scenes.RegisterBuilder("Small", s =>
        {
            scene.Build(s);
            scene.Burst.Settings.Looping = true; // keep particles in the picture
        });
        host.Scenes.Load("Small");
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        t += 1 / 60f;
        scene.Wobble(t);
        host!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        platform?.Dispose();
        window?.Dispose();
        ShaderGlobals.Reset();
    }
}
