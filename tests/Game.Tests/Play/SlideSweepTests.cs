/*
 * Builds a track with one slow sliding obstacle and checks that the pilot's map records its whole
 * travel, and that the planned line passes beside all of it. The scene runs one frame, the
 * TrackMap looks once, and the LanePlanner then plans from that map.
 */
using System.Numerics;
using Autoplay;
using Dependencies.Core.Engine;
using Jelly;
using Levels.Obstacles;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;

namespace Game.Tests.Play;

/// <summary>The pilot's map keeps a sliding obstacle as the whole way it slides, not where it was when seen.</summary>
public class SlideSweepTests
{
    [Fact]
    public void ASliderIsKeptAsDiscsAlongItsTravelAndTheLinePassesBesideAllOfIt()
    {
        using var game = new GameHost(frameTime: 0.02);
        game.Start(scene =>
        {
            scene.CreateObject("Installer").Attach<World.ObstacleTests.ObstacleInstaller>();
            var camera = scene.CreateObject("Camera").Attach<ViewCamera>();
            World.ObstacleTests.Set(scene.CreateObject("Cameras").Attach<GameCamera.CamerasContainer>(), "worldCamera", camera);
            scene.CreateObject("Jelly").Attach<JellyViewObject>();
            var track = scene.CreateObject("Track");
            track.Transform.Position = new Vector3(0, -0.5f, 20);
            track.Attach<CuboidCollider>().Size = new Vector3(6, 1, 40);

            var obstacle = scene.CreateObject("Slider");
            obstacle.Layer = 10;
            obstacle.Transform.Position = new Vector3(-1.3f, 0, 15);
            obstacle.Attach<BaseObstacle>();
            var sled = scene.CreateObject("Sled", obstacle.Transform);
            sled.Layer = 10;
            sled.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            sled.Attach<CuboidCollider>().Size = new Vector3(0.9f, 0.9f, 0.8f);
            // The slider swings 0.75 to either side of x -1.3, so the centre of the sled runs from
            // -2.05 to -0.55.
            var s = sled.Attach<ObjectSlider>();
            s.Distance = 0.75f;
            s.Period = 1000f; // barely moves while the map looks: only the sweep tells where it goes
        });
        game.Host.RunFrame();

        var at = new Vector3(0, 0.5f, 3);
        var map = new TrackMap(game.Scene, Physics.Mask(10));
        map.Look(at, 14f, budget: 1000);
        Assert.True(map.Sweeps.Count >= 3, $"{map.Sweeps.Count} discs");
        // The sled's edges travel from x -2.5 to -0.1. Discs around its 0.9 by 0.8 footprint reach
        // a little further, as its half diagonal is about 0.6, hence the ranges below.
        float left = map.Sweeps.Min(d => d.Centre.X - d.Radius), right = map.Sweeps.Max(d => d.Centre.X + d.Radius);
        Assert.InRange(left, -2.8f, -2.5f);
        Assert.InRange(right, -0.1f, 0.2f);
        // Y of a disc's centre is the world z, and sliding across must not change it.
        Assert.All(map.Sweeps, d => Assert.Equal(15f, d.Centre.Y, 3));

        var plan = new LanePlanner();
        plan.Update(map, Array.Empty<Vector2>(), at, 0f, 0.9f, 1f, 14f);
        float x = plan.At(15f)!.Value;
        // The jelly's left side, 0.9 from the line, may overlap the sweep by at most one map cell,
        // the precision of the grid.
        Assert.True(x - 0.9f >= right - TrackMap.Cell, $"the line passes at {x}, into the sweep that ends at {right}");
    }
}
