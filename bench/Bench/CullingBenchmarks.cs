using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Bench;

/// <summary>
/// Frames with culling groups alive, one sphere each (as the obstacles and particle cullers make
/// them), watched by a camera that sways so that some spheres change state every frame. The steady
/// frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CullingBenchmarks
{
    private const int Groups = 200;

    private BenchHost bench = null!;
    private Transform camera = null!;
    private readonly List<VisibilityGroup> groups = new();
    private int frame;
    private long changes;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(Build);
        for (int i = 0; i < 120; i++) FrameWithCullingGroups();
    }

    private void Build(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        cam.Attach<ViewCamera>();
        camera = cam.Transform;
        for (int i = 0; i < Groups; i++)
        {
            var g = new VisibilityGroup { Viewer = ViewCamera.MainView };
            g.SetSpheres([new WatchedSphere(new Vector3((i % 20 - 10) * 3f, 0f, i * 2f), 1f)]);
            g.SetSphereCount(1);
            g.VisibilityChanged += OnChanged;
            groups.Add(g);
        }
    }

    private void OnChanged(VisibilityChange change) => changes += change.IsVisible ? 1 : -1;

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var g in groups) g.Release();
        bench.Dispose();
    }

    /// <summary>One whole frame: the groups are evaluated in the visibility module's after-frame pass.</summary>
    [Benchmark]
    public void FrameWithCullingGroups()
    {
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f * MathF.Sin(++frame * 0.05f));
        bench.Host.RunFrame();
    }
}
