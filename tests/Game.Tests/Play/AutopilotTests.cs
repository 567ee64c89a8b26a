/*
 * Tests the autopilot's route planning on small hand-built tracks, then lets it play the first
 * level. In the planning tests Track builds the scene and runs a frame, PlanFrom lets a TrackMap
 * look at it and feeds that map to a LanePlanner, and the test reads the planned x with At(z). The
 * last test goes through PlayFixture instead, steering the shipped scene until the run finishes.
 * Track coordinates are x across and z along, so a Vector2 holds x and z.
 */
using System.Numerics;
using Autoplay;
using Dependencies.Core.Engine;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Obstacles;
using Levels.Obstacles.Base;
using Progress.Level;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Play;

public class AutopilotTests
{
    /// <summary>
    /// Half sizes of the jelly, so it is 1.8 wide. With the horizon at 14, a look from z 3 reaches
    /// z 17, the last z that the block test reads.
    /// </summary>
    private const float HalfWidth = 0.9f, HalfDepth = 1f, Horizon = 14f;
    private const int ObstacleLayer = 10;

    /// <summary>A straight track 5 wide from z 0 to 40, top at y 0, and whatever the case stands on it.</summary>
    private static GameHost Track(Action<Scene> more, bool pitOnTheLeft = false)
    {
        var game = new GameHost(frameTime: 0.02);
        // The caller's using takes over the host only once it is returned, so a failure while
        // building has to dispose it here.
        try
        {
            Build(game, more, pitOnTheLeft);
            game.Host.RunFrame();
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static void Build(GameHost game, Action<Scene> more, bool pitOnTheLeft)
    {
        game.Start(scene =>
        {
            // obstacles keep their colliders off until the world camera (here at the start, looking along the track) sees them
            scene.CreateObject("Installer").Attach<World.ObstacleTests.ObstacleInstaller>();
            var camera = scene.CreateObject("Camera").Attach<ViewCamera>();
            World.ObstacleTests.Set(scene.CreateObject("Cameras").Attach<GameCamera.CamerasContainer>(), "worldCamera", camera);
            scene.CreateObject("Jelly").Attach<JellyViewObject>();
            if (pitOnTheLeft)
            {
                // the left half is missing from z 10 to 14
                Box(scene, "Near", LayerID.World, new Vector3(0, -0.5f, 5), new Vector3(5, 1, 10));
                // The solid half covers x 0 to 2.5 and z 10 to 14, joining the boxes before and
                // after it without a gap in z.
                Box(scene, "Beside", LayerID.World, new Vector3(1.25f, -0.5f, 12), new Vector3(2.5f, 1, 4));
                Box(scene, "Far", LayerID.World, new Vector3(0, -0.5f, 27), new Vector3(5, 1, 26));
            }
            else Box(scene, "Track", LayerID.World, new Vector3(0, -0.5f, 20), new Vector3(5, 1, 40));
            more(scene);
        });
    }

    /// <summary>
    /// Places a box by world position when it stands alone and by local position under a parent, so
    /// the centre passed for a child is an offset from that parent.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, int layer, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = layer;
        if (parent == null) o.Transform.Position = at; else o.Transform.LocalPosition = at;
        o.Attach<CuboidCollider>().Size = size;
        return o;
    }

    private static (TrackMap map, LanePlanner plan) PlanFrom(GameHost game, Vector3 at, params Vector2[] items)
    {
        var map = new TrackMap(game.Scene, Physics.Mask(ObstacleLayer));
        // The map must look before the planner updates, because the planner works from what the
        // map has recorded. The budget of 1000 is meant for this single call, as there are no
        // later frames to continue the look.
        map.Look(at, Horizon, budget: 1000);
        var planner = new LanePlanner();
        planner.Update(map, items, at, 0f, HalfWidth, HalfDepth, Horizon);
        return (map, planner);
    }

    [Theory]
    // a block 1.5 wide, 0.5 deep at z 15: the jelly (1.8 wide) fits only on the wider side
    [InlineData(-0.75f, 1)]
    [InlineData(0.75f, -1)]
    [InlineData(-1.6f, 1)]
    public void TakesTheSideOfABlockThereIsRoomOnAndIsThereBeforeItArrives(float blockX, int side)
    {
        // At blockX -0.75 the block spans x -1.5 to 0. That leaves 1 unit on the left and 2.5 on
        // the right, so only the right takes a jelly 1.8 wide.
        using var game = Track(scene => Box(scene, "Block", ObstacleLayer, new Vector3(blockX, 0.5f, 15), new Vector3(1.5f, 1, 0.5f)));
        var (_, plan) = PlanFrom(game, new Vector3(0, 0.5f, 3));

        Assert.Equal(0, plan.PlannedHits);
        for (float z = 13f; z <= 17f; z += 0.5f)
        {
            float x = plan.At(z)!.Value;
            // Half the block plus half the jelly is 1.65, less half a map cell for the grid's
            // rounding. For blockX -0.75 the line must therefore stay at x 0.9 or more, minus that
            // half cell, from two units before the block to two after it.
            Assert.True(side * (x - blockX) >= 0.75f + HalfWidth - TrackMap.Cell / 2f, $"at z {z} the line is at {x}");
            Assert.InRange(x, -2.3f, 2.3f);
        }
    }

    [Fact]
    public void KeepsOffAPitAndReachesForAnItemOnTheWay()
    {
        using var game = Track(_ => { }, pitOnTheLeft: true);
        var item = new Vector2(-1f, 5f);
        var (_, plan) = PlanFrom(game, new Vector3(0.5f, 0.5f, 2), item);

        // from 1.5 away, near enough for the jelly's side to take it in
        Assert.InRange(plan.At(item.Y)!.Value - item.X, -0.9f, 0.9f);
        // The ground beside the pit starts at x 0, so the line keeps at least 0.25 inside it. A
        // missing plan gives null, and comparing null with >= is false, so that fails too.
        for (float z = 10f; z <= 14f; z += 0.5f) Assert.True(plan.At(z) >= 0.25f, $"over the pit at z {z}: {plan.At(z)}");
    }

    [Fact]
    public void KeepsClearOfTheWholeSweepOfATurningBlade()
    {
        var centre = new Vector3(-0.5f, 0, 15);
        using var game = Track(scene =>
        {
            var spinner = scene.CreateObject("Spinner");
            spinner.Layer = ObstacleLayer;
            spinner.Transform.Position = centre;
            spinner.Attach<BaseObstacle>();
            Box(scene, "Post", ObstacleLayer, new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1, 0.35f), spinner.Transform);
            // Only what hangs under this arm turns. The post sits directly under the spinner,
            // which is why a single sweep is expected.
            var arm = scene.CreateObject("Arm", spinner.Transform);
            arm.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            arm.Attach<ObjectRotator>();
            // lying along the track for now: only the sweep says it will swing across
            var blade = Box(scene, "Blade", ObstacleLayer, Vector3.Zero, Vector3.One, arm.Transform);
            blade.Transform.LocalScale = new Vector3(2.6f, 0.25f, 0.25f);
            blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        });
        var (map, plan) = PlanFrom(game, new Vector3(0, 0.5f, 3));

        var sweep = Assert.Single(map.Sweeps);
        Assert.Equal(new Vector2(centre.X, centre.Z), sweep.Centre);
        // The sweep reaches the blade's far corner: half its length is 1.3 and half its thickness
        // 0.125, giving about 1.306.
        Assert.Equal(MathF.Sqrt(1.3f * 1.3f + 0.125f * 0.125f), sweep.Radius, 3);
        float x = plan.At(centre.Z)!.Value;
        // The margin is the mean of the half sizes, 0.95, so the line has to pass at x 1.756 or
        // further right.
        Assert.True(x - centre.X >= sweep.Radius + (HalfWidth + HalfDepth) / 2f, $"the line passes at {x}");
    }

    [Fact]
    public void WinsTheFirstLevelTouchingNoMoreThanOneObstacleTheSameWayEachTime()
    {
        var first = PlayFirstLevel();
        Assert.True(first.won, $"lost at {first.end}");
        Assert.InRange(first.hits, 0, 1);
        // Plays again in a fresh fixture and compares win, hits and end position exactly, so any
        // source of randomness or leftover state between runs shows up here.
        Assert.Equal(first, PlayFirstLevel());
    }

    private static (bool won, int hits, Vector3 end) PlayFirstLevel()
    {
        using var f = new PlayFixture();
        int hits = 0;
        // Subscribed before the start, so that a hit at any point of the run is counted.
        f.Resolve<DamageObserver>().Subscribe(_ => hits++);
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        Assert.True(f.SteerUntil(() => f.Gameplay == GameplayState.Finish, 60), $"the run did not end; jelly at {f.Jelly.Position}");
        Assert.Empty(f.Errors);
        return (f.Resolve<LevelProgressContainer>().Won, hits, f.Jelly.Position);
    }
}
