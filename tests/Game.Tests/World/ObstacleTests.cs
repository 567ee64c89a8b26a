/*
 * Exercises obstacles from view culling to damage, along with holes and rotators. In the hosted
 * obstacle tests, culling switches an obstacle's colliders, a touching jelly piece publishes a
 * CollisionData, and ObstacleCollisionController turns that into one damage event and spends the
 * obstacle. Fixture builds the scene for those tests, with an installer that binds the observers
 * they resolve. Two tests use a bare Scene and call the controller or the hole directly, so no
 * physics or frames are involved. The cutout test relies on static shader globals and resets them
 * first.
 */
using System.Numerics;
using Dependencies.Core.Engine;
using GameCamera;
using Jelly;
using Levels.Obstacles;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

public class ObstacleTests
{
    /// <summary>
    /// The bindings an obstacle scene needs, used by ObstacleWiringTests too. The observers are
    /// single instances, so a test that resolves one hears what the obstacles publish. The camera
    /// container and the jelly come from the scene, which must therefore hold one of each.
    /// </summary>
    public sealed class ObstacleInstaller : Installer
    {
        public override void InstallBindings(Container c)
        {
            c.BindSingle<CullingObserver>();
            c.BindSingle<CollisionObserver>();
            c.BindSingle<DamageObserver>();
            c.BindSceneComponent<CamerasContainer>();
            c.BindSceneComponent<JellyViewObject>();
        }
    }

    /// <summary>A camera at the origin looking along +z, a jelly stand-in, and one damage obstacle ahead with a cut piece.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameHost Game = new(frameTime: 0.02);
        public SceneObject Camera = null!, Jelly = null!, Obstacle = null!, Piece = null!;
        public DamageObstacleObject Damage = null!;

        /// <summary>
        /// With cutListsItself the cut list holds a null and the obstacle itself besides the piece,
        /// to show that both entries are passed over.
        /// </summary>
        public Fixture(Vector3 obstacleAt, bool cutListsItself = false)
        {
            Game.Start(scene =>
            {
                scene.CreateObject("Installer").Attach<ObstacleInstaller>();
                Camera = scene.CreateObject("Camera");
                var cam = Camera.Attach<ViewCamera>();
                var cams = scene.CreateObject("Cameras").Attach<CamerasContainer>();
                Set(cams, "worldCamera", cam);
                Jelly = scene.CreateObject("Jelly");
                Jelly.Attach<JellyViewObject>();
                Obstacle = scene.CreateObject("Obstacle");
                Obstacle.Transform.Position = obstacleAt;
                Obstacle.Attach<CuboidCollider>();
                Piece = scene.CreateObject("Piece", Obstacle.Transform);
                Piece.Attach<CuboidCollider>();
                var hidden = scene.CreateObject("Hidden", Obstacle.Transform);
                // Switched off before the obstacle component is attached, so this child is already
                // inactive when the obstacle gathers its colliders.
                hidden.Active = false;
                hidden.Attach<CuboidCollider>();
                Damage = Obstacle.Attach<DamageObstacleObject>();
                // Set after Attach but still inside the setup callback. The piece does get its hit
                // box, so the list is read later than Attach, and this order works.
                Set(Damage, "cutObjects", cutListsItself ? new[] { null, Obstacle, Piece } : new[] { Piece });
            });
        }

        /// <summary>
        /// In order: the obstacle, its cut piece, the hidden child. Passing true takes in the
        /// inactive child, whose collider is expected to stay on throughout.
        /// </summary>
        public bool[] CollidersOn => Obstacle.FindAllInChildren<Collider>(true).Select(c => c.Enabled).ToArray();

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Writes a field by name, private ones included. Reflection does not return a base class's
    /// private fields from a derived type, so the loop climbs the hierarchy one declared level at a
    /// time and the most derived match wins. A name that is found nowhere throws with that name, so
    /// a renamed field fails loudly instead of leaving the scene half wired.
    /// </summary>
    internal static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (f != null) { f.SetValue(target, value); return; }
        }
        throw new InvalidOperationException(field);
    }

    [Fact]
    public void CollidersFollowTheViewAndAPassedObstacleRetiresWhenItLeavesIt()
    {
        using var f = new Fixture(new Vector3(0, 0, 10));
        // injected: off until first seen; the inactive child's collider is not the obstacle's
        Assert.Equal([false, false, true], f.CollidersOn);
        Assert.NotNull(f.Piece.Find<DamageObstacleHitBox>());
        // The hit box leads back to the obstacle, so a touch on the piece counts as a touch on the
        // whole.
        Assert.Same(f.Damage, f.Piece.Find<DamageObstacleHitBox>()!.DamageObstacle);

        f.Game.Host.RunFrames(2);
        Assert.Equal([true, true, true], f.CollidersOn);

        // out of view while the jelly is still before it: colliders off, nothing more
        f.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Game.Host.RunFrames(2);
        Assert.Equal([false, false, true], f.CollidersOn);
        Assert.True(((IObstacle)f.Damage).Enabled);
        f.Camera.Transform.Rotation = Quaternion.Identity;
        f.Game.Host.RunFrames(2);
        Assert.Equal([true, true, true], f.CollidersOn);

        // the jelly went past it, then it leaves the view: retired for good
        // (passed while out of view, then seen again: kept while in view)
        f.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Game.Host.RunFrames(2);
        // Half a unit beyond the obstacle's z of 10 counts as passed. Passing alone does not
        // retire it: the assertions below find it enabled while it is in view, and only the next
        // turn away ends it.
        f.Jelly.Transform.Position = new Vector3(0, 0, 10.5f);
        f.Camera.Transform.Rotation = Quaternion.Identity;
        f.Game.Host.RunFrames(2);
        Assert.True(((IObstacle)f.Damage).Enabled);
        Assert.Equal([true, true, true], f.CollidersOn);
        f.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        f.Game.Host.RunFrames(2);
        Assert.False(((IObstacle)f.Damage).Enabled);
        // Retiring switches off the whole object, not just its colliders.
        Assert.False(f.Obstacle.Active);
    }

    [Fact]
    public void OnlyJellyPiecesPublishAndTheControllerHurtsOncePerDamageObstacle()
    {
        using var f = new Fixture(new Vector3(0, 0, 10));
        var c = f.Game.Scene.Container!;
        var contacts = new List<CollisionData>();
        var damage = new List<Vector3>();
        c.Resolve<CollisionObserver>().Subscribe(contacts.Add);
        c.Resolve<DamageObserver>().Subscribe(damage.Add);
        // Create supplies the observers, but the controller listens only after Init and Start,
        // which are called by hand here.
        var controller = c.Create<ObstacleCollisionController>();
        controller.Init();
        controller.Start();
        // The colliders start off and are switched on by the view, so this must come before
        // anything is dropped on them.
        f.Game.Host.RunFrames(2);

        // two jelly pieces on the obstacle and its cut piece, a jelly piece in a hole, a rock
        Drop(f, "Bone", LayerID.Jelly, new Vector3(0.2f, 1.2f, 10));
        // The four balls have a radius of 0.12 and start at least 0.31 apart, so they fall side by
        // side onto the box without touching each other at the start.
        Drop(f, "Bone2", LayerID.Jelly, new Vector3(-0.2f, 1.2f, 10));
        Drop(f, "InHole", LayerID.JellyInHole, new Vector3(0.3f, 1.2f, 9.7f));
        Drop(f, "Rock", LayerID.World, new Vector3(-0.3f, 1.2f, 9.7f));
        f.Game.Host.RunFor(1);

        // A lower bound, since a bone can touch both the obstacle's collider and the piece's.
        Assert.True(contacts.Count >= 2, $"{contacts.Count} contacts");
        Assert.All(contacts, d => Assert.Same(f.Damage, d.Obstacle));
        Assert.All(contacts, d => Assert.True(d.Position.Y > 0.3f, "the position is the jelly piece's"));
        // The first contact spends the obstacle, and the controller ignores later contacts with a
        // spent one.
        Assert.Single(damage);
        Assert.False(((IObstacle)f.Damage).Enabled);
        // it stays solid after it is spent
        Assert.True(f.Obstacle.Find<CuboidCollider>()!.Enabled);
    }

    [Fact]
    public void AnObstacleListedAmongItsOwnCutPiecesGetsNoSecondHitBox()
    {
        using var f = new Fixture(new Vector3(0, 0, 10), cutListsItself: true);
        // A hit box here would report the same touch a second time, next to the obstacle's own
        // report.
        Assert.Null(f.Obstacle.Find<DamageObstacleHitBox>());
        Assert.Same(f.Damage, f.Piece.Find<DamageObstacleHitBox>()!.DamageObstacle);
        // so one jelly piece resting on the obstacle itself is reported once per contact
        var contacts = new List<CollisionData>();
        f.Game.Scene.Container!.Resolve<CollisionObserver>().Subscribe(contacts.Add);
        f.Game.Host.RunFrames(2);
        Drop(f, "Bone", LayerID.Jelly, new Vector3(0.2f, 1.2f, 10));
        f.Game.Host.RunFor(1);
        // one from its own collider, one from the cut piece's
        Assert.Equal(2, contacts.Count);
    }

    /// <summary>
    /// Drops a small ball with the body and collider on one object, so the layer and position are
    /// the same for both. ObstacleWiringTests covers the case where they differ.
    /// </summary>
    static void Drop(Fixture f, string name, int layer, Vector3 at)
    {
        var o = f.Game.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Attach<PhysicsBody>().Mass = 0.1f;
        o.Attach<BallCollider>().Radius = 0.12f;
    }

    /// <summary>
    /// Adds nothing to its base, so only the runtime type differs. It would pass an "is
    /// DamageObstacleObject" test, which shows that the controller compares the exact type.
    /// </summary>
    sealed class Hole2 : DamageObstacleObject;

    [Fact]
    public void OnlyTheExactDamageClassHurtsAndAThrowingListenerStillSpendsTheObstacle()
    {
        var scene = new Scene("offline");
        var observer = new CollisionObserver();
        var damage = new DamageObserver();
        var controller = new ObstacleCollisionController();
        // There is no container here, so the observers are handed over directly; this has to
        // precede Init and Start.
        controller.Inject(observer, damage);
        controller.Init();
        controller.Start();
        int hurt = 0;
        // Counts before it throws, so the failed call is included in hurt.
        damage.Subscribe(_ => { hurt++; throw new InvalidOperationException("listener failed"); });

        var hole = scene.CreateObject("hole").Attach<HoleObstacle>();
        var derived = scene.CreateObject("derived").Attach<Hole2>();
        var real = scene.CreateObject("real").Attach<DamageObstacleObject>();
        observer.Publish(new CollisionData(Vector3.Zero, hole));
        observer.Publish(new CollisionData(Vector3.Zero, derived));
        Assert.Equal(0, hurt);

        // The listener's exception travels back through the controller to whoever published the
        // contact. The obstacle must be spent all the same, or the next contact would hurt again.
        Assert.Throws<InvalidOperationException>(() => observer.Publish(new CollisionData(Vector3.One, real)));
        Assert.False(((IObstacle)real).Enabled);
        observer.Publish(new CollisionData(Vector3.One, real));
        Assert.Equal(1, hurt);

        controller.Stop();
        var later = scene.CreateObject("later").Attach<DamageObstacleObject>();
        // After Stop the controller no longer hears contacts, so a fresh obstacle stays enabled
        // and does no damage.
        observer.Publish(new CollisionData(Vector3.One, later));
        Assert.Equal(1, hurt);
        Assert.True(((IObstacle)later).Enabled);
    }

    [Fact]
    public void HoleMovesOnlyJellyPiecesInAndAnyHolePieceBackOut()
    {
        var scene = new Scene("offline");
        var hole = scene.CreateObject("hole").Attach<HoleObstacle>();
        Collider Piece(int layer)
        {
            var o = scene.CreateObject("piece");
            o.Layer = layer;
            return o.Attach<BallCollider>();
        }
        // (layer before, after entering, after leaving)
        foreach (var (start, inside, after) in new[]
        {
            (LayerID.Jelly, LayerID.JellyInHole, LayerID.Jelly),
            (LayerID.World, LayerID.World, LayerID.World),
            (LayerID.ConsumedItems, LayerID.ConsumedItems, LayerID.ConsumedItems),
            (LayerID.JellyInHole, LayerID.JellyInHole, LayerID.Jelly),
        })
        {
            var p = Piece(start);
            hole.OnTriggerEntered(p);
            Assert.Equal(inside, p.Owner.Layer);
            // Leaving goes by the current layer alone, with no memory of the one before. That is
            // why a piece that began as JellyInHole comes out as Jelly, while World and
            // ConsumedItems pass through unchanged.
            hole.OnTriggerLeft(p);
            Assert.Equal(after, p.Owner.Layer);
        }
    }

    [Fact]
    public void RotatorTurnsAboutItsOwnAxisInPhysicsTime()
    {
        using var h = new GameHost();
        SceneObject o = null!;
        h.Start(scene =>
        {
            o = scene.CreateObject("Arm");
            // tilted, so its own up is not the world's
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            var r = o.Attach<ObjectRotator>();
            r.Around = Vector3.UnitY;
            r.Speed = 90;
        });
        var up = o.Transform.Up;
        var right = o.Transform.Right;
        h.Host.RunFor(1.0);
        int steps = (int)Math.Round(h.Host.Clock.GameTime / Wobblepath.Engine.Core.FrameClock.PhysicsStep);
        float expected = 90f * steps * Wobblepath.Engine.Core.FrameClock.PhysicsStep;
        // Guards the test itself: one step is 1.8 degrees, so the range admits 49 to 51 steps,
        // about one second.
        Assert.InRange(expected, 88f, 92f);
        // A turn about the world's up would carry this tilted axis round with it, by about 0.68
        // after a quarter turn.
        Assert.True(Vector3.Distance(up, o.Transform.Up) < 1e-4f, "turns about its own up");
        // Rounding can push the dot just past 1, where Acos gives NaN, hence the clamp. Acos
        // yields the size of the turn without its direction.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(right, o.Transform.Right), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, expected - 0.5f, expected + 0.5f);
    }

    [Fact]
    public void AHoleOpensTheTrackShaderOverItsOwnFootprintWhileItIsLive()
    {
        ShaderGlobals.Reset();
        using var game = new GameHost();
        SceneObject hole = null!;
        game.Start(scene =>
        {
            hole = scene.CreateObject("Hole");
            hole.Transform.Position = new Vector3(3, 1, 10);
            hole.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            hole.Transform.LocalScale = new Vector3(2, 1, 4);
            hole.Attach<HoleCutout>();
        });
        game.Host.RunFrame();
        Assert.Equal(1, ShaderGlobals.GetInt(HoleCutout.HoleCount));
        // what the track shader does with the three rows: a world point into the hole's unit square
        Vector3 Local(Vector3 world)
        {
            // Fetched on each call, so the checks after the move see the newly sent rows. The 1 in
            // the fourth place of q brings in each row's translation.
            var r = ShaderGlobals.GetVectorArray(HoleCutout.Holes)!;
            var q = new Vector4(world, 1);
            return new Vector3(Vector4.Dot(r[0], q), Vector4.Dot(r[1], q), Vector4.Dot(r[2], q));
        }
        // turned a quarter about y, the hole's 4-unit length runs along world x and its 2-unit width along −z
        Assert.True(Vector3.Distance(Local(new Vector3(3 + 1.8f, 1, 10 - 0.9f)), new Vector3(0.45f, 0, 0.45f)) < 1e-4f);
        // 1.2 along world z is 1.2 / 2 = 0.6 of the hole's width, past the square's edge at 0.5.
        Assert.True(MathF.Abs(Local(new Vector3(3, 1, 10 + 1.2f)).X) > 0.5f, "a point beside the hole lies outside its square");

        // moved, it is sent again; gone (retired or unloaded), the track closes
        hole.Transform.Position = new Vector3(3, 1, 20);
        game.Host.RunFrame();
        // The hole's new centre maps to zero. Under the old rows, 10 units along z would come out
        // as 5 widths away.
        Assert.True(Local(new Vector3(3, 1, 20)).Length() < 1e-4f);
        hole.Active = false;
        game.Host.RunFrame();
        Assert.Equal(0, ShaderGlobals.GetInt(HoleCutout.HoleCount));
        Assert.Equal(0, HoleCutout.LiveCount);
    }
}
