/*
 * Checks which obstacle boxes the feed hands to the shader, in what order and in what layout. One
 * long test builds a jelly and several boxes in the start callback, then changes the scene in
 * steps (an object switched on, the jelly resized or moved, the feed switched off) and reads the
 * count and the shader globals. The steps build on one another: the size set halfway still holds
 * at the end, so later counts depend on earlier ones.
 */
using System.Numerics;
using Game.Tests.World;
using GameCamera;
using Jelly;
using Levels.Obstacles;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.JellyRig;

/// <summary>The damage obstacles' boxes near the jelly, as its shader receives them.</summary>
public class ObstacleFeedTests
{
    /// <summary>
    /// Takes a world point into a box's unit space, where the centre is 0 and the faces lie at
    /// ±0.5. A box fills six rows and the first three are dotted with (point, 1), so box 1 reads
    /// rows 6 to 8.
    /// </summary>
    private static Vector3 Local(Vector4[] rows, int box, Vector3 world)
    {
        var p = new Vector4(world, 1);
        return new Vector3(Vector4.Dot(p, rows[6 * box]), Vector4.Dot(p, rows[6 * box + 1]), Vector4.Dot(p, rows[6 * box + 2]));
    }

    /// <summary>
    /// Rows 3 to 5 of a box hold its edges as world vectors at full length: a box 2 wide has an X
    /// axis of length 2.
    /// </summary>
    private static Vector3 Axis(Vector4[] rows, int box, int axis)
    {
        var r = rows[6 * box + 3 + axis];
        return new Vector3(r.X, r.Y, r.Z);
    }

    [Fact]
    public void BoxesWithinReachOfTheSurfaceGoNearestFirstInTheirOwnUnitSpace()
    {
        using var g = new GameHost(frameTime: 0.02);
        SceneObject jelly = null!;
        JellySizeUpdater size = null!;
        JellyObstacleFeed feed = null!;
        SceneObject behind = null!, off = null!;
        SceneObject Obstacle(Scene s, string name, Vector3 at, Vector3 boxSize, Quaternion turn, Vector3 boxCentre = default)
        {
            var o = s.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = turn;
            var box = o.Attach<CuboidCollider>();
            box.Size = boxSize;
            box.Centre = boxCentre;
            o.Attach<DamageObstacleObject>();
            return o;
        }
        g.Start(s =>
        {
            s.CreateObject("Installer").Attach<ObstacleTests.ObstacleInstaller>();
            var cams = s.CreateObject("Cameras").Attach<CamerasContainer>();
            ObstacleTests.Set(cams, "worldCamera", s.CreateObject("Camera").Attach<ViewCamera>());
            jelly = s.CreateObject("Jelly");
            var model = s.CreateObject("Model", jelly.Transform);
            var bones = jelly.Attach<BonesUpdater>();
            size = jelly.Attach<JellySizeUpdater>();
            ObstacleTests.Set(size, "modelTransform", model.Transform);
            ObstacleTests.Set(size, "bonesUpdater", bones);
            // A zero duration lets the later ChangeSize(2f) count after a single frame.
            ObstacleTests.Set(size, "duration", 0f);
            var view = jelly.Attach<JellyViewObject>();
            ObstacleTests.Set(view, "sizeUpdater", size);
            ObstacleTests.Set(view, "bonesUpdater", bones);
            feed = jelly.Attach<JellyObstacleFeed>();
            // reach 1.5 past a surface half a unit out; the bound is the distance to the centre less the half-diagonal
            // switched off when the boxes are gathered (out of view), on again later
            behind = Obstacle(s, "Behind", new Vector3(0, 0, -3), Vector3.One, Quaternion.Identity);                      // 3 - 1.5
            behind.Active = false;
            var near = Obstacle(s, "Near", new Vector3(1, 0, 2), new Vector3(2, 1, 1), Rotations.FromEuler(0, 30, 0), new Vector3(0, 0.5f, 0));   // 2.29 - 2
            // An active box under an obstacle, but a trigger: it must stay out of all the counts
            // below.
            var trigger = s.CreateObject("Trigger", near.Transform).Attach<CuboidCollider>();
            trigger.IsTrigger = true;
            // Has no DamageObstacleObject of its own. It counts once switched on because it sits
            // below Near, which has one.
            off = s.CreateObject("Off", near.Transform);
            off.Attach<CuboidCollider>();
            off.Active = false;
            Obstacle(s, "Far", new Vector3(0, 0, 4.2f), Vector3.One, Quaternion.Identity);                                // 4.2 - 1.5
            // Half a unit from the jelly, this would be the first box sent if a collider without
            // an obstacle component counted.
            var plain = s.CreateObject("NotAnObstacle");
            plain.Transform.Position = new Vector3(0, 0, 0.5f);
            plain.Attach<CuboidCollider>();
        });
        g.Host.RunFrame();
        // Near alone: Behind and Off are inactive and Far is out of reach.
        Assert.Equal(1, feed.Count);
        behind.Active = true;
        g.Host.RunFrame();

        Assert.Equal(2, feed.Count);
        Assert.Equal(2, ShaderGlobals.GetInt(JellyObstacleFeed.BoxCount));
        var rows = ShaderGlobals.GetVectorArray(JellyObstacleFeed.Boxes)!;
        var turn = Rotations.FromEuler(0, 30, 0);
        // The box centre (0, 0.5, 0) lies on the turn's axis, so it is simply added to the
        // position (1, 0, 2). Its distance from the jelly is √(1 + 0.25 + 4) ≈ 2.29.
        var centre = new Vector3(1, 0.5f, 2);
        var x = Vector3.Transform(new Vector3(2, 0, 0), turn);
        var z = Vector3.Transform(new Vector3(0, 0, 1), turn);
        Assert.True(Vector3.Distance(Vector3.Zero, Local(rows, 0, centre)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0, 0), Local(rows, 0, centre + x * 0.5f)) < 1e-5f);
        // Half an edge up and half an edge back, so a swapped or flipped axis would show here.
        Assert.True(Vector3.Distance(new Vector3(0, 0.5f, -0.5f), Local(rows, 0, centre + new Vector3(0, 0.5f, 0) - z * 0.5f)) < 1e-5f);
        Assert.True(Vector3.Distance(x, Axis(rows, 0, 0)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Axis(rows, 0, 1)) < 1e-5f);
        Assert.True(Vector3.Distance(z, Axis(rows, 0, 2)) < 1e-5f);
        // W is 0 in the axis rows: they are directions and carry no offset.
        Assert.All(new[] { 3, 4, 5 }.Select(i => rows[i].W), w => Assert.Equal(0f, w));
        // Near's bound of 0.29 beats Behind's 1.5, so Behind comes second although it was created
        // first.
        Assert.True(Vector3.Distance(Vector3.Zero, Local(rows, 1, new Vector3(0, 0, -3))) < 1e-5f);

        // a bigger jelly reaches further
        size.ChangeSize(2f);
        g.Host.RunFrame();
        Assert.Equal(3, feed.Count);
        // and one far from everything sends nothing; switched off, it tells the shader so
        jelly.Transform.Position = new Vector3(0, 40, 0);
        g.Host.RunFrame();
        Assert.Equal(0, ShaderGlobals.GetInt(JellyObstacleFeed.BoxCount));
        jelly.Transform.Position = Vector3.Zero;
        g.Host.RunFrame();
        // Near, Behind and Far again, as the jelly is back at the origin and still at size 2.
        Assert.Equal(3, ShaderGlobals.GetInt(JellyObstacleFeed.BoxCount));
        // a piece switched on later counts from then on
        off.Active = true;
        g.Host.RunFrame();
        Assert.Equal(4, feed.Count);
        feed.Enabled = false;
        // No frame runs in between, so switching the feed off must clear the shader's count at
        // once.
        Assert.Equal(0, ShaderGlobals.GetInt(JellyObstacleFeed.BoxCount));
    }
}
