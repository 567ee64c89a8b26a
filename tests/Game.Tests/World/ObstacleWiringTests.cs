/*
 * Checks the obstacle's behaviour at the borders of its rules, in a smaller scene than
 * ObstacleTests uses but with the same installer and field setter. Every test calls Start first,
 * since it fills the fields the helpers read. Look then turns the camera and runs frames so that
 * culling can switch the colliders. The last test drops a jelly piece and reads the published
 * contacts.
 */
using System.Numerics;
using Dependencies.Core.Engine;
using GameCamera;
using Jelly;
using Levels.Obstacles;
using Levels.Obstacles.Base;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

/// <summary>
/// An obstacle's colliders and contacts at the edges of its wiring: hidden at the start, spent, passed
/// exactly, and hit by a jelly piece whose collider sits below its body.
/// </summary>
public sealed class ObstacleWiringTests : IDisposable
{
    private readonly GameHost game = new(frameTime: 0.02);
    private SceneObject camera = null!, jelly = null!, obstacle = null!;
    private DamageObstacleObject damage = null!;

    /// <summary>
    /// The obstacle is deactivated last, once its components are attached, so an inactive start
    /// still has the full wiring to be found.
    /// </summary>
    private void Start(bool obstacleActive = true, float jellyZ = 0f) => game.Start(scene =>
    {
        scene.CreateObject("Installer").Attach<ObstacleTests.ObstacleInstaller>();
        camera = scene.CreateObject("Camera");
        var cam = camera.Attach<ViewCamera>();
        ObstacleTests.Set(scene.CreateObject("Cameras").Attach<CamerasContainer>(), "worldCamera", cam);
        jelly = scene.CreateObject("Jelly");
        jelly.Transform.Position = new Vector3(0, 0, jellyZ);
        jelly.Attach<JellyViewObject>();
        obstacle = scene.CreateObject("Obstacle");
        obstacle.Transform.Position = new Vector3(0, 0, 10);
        obstacle.Attach<CuboidCollider>();
        damage = obstacle.Attach<DamageObstacleObject>();
        obstacle.Active = obstacleActive;
    });

    public void Dispose() => game.Dispose();

    private bool ColliderOn => obstacle.Find<CuboidCollider>()!.Enabled;

    /// <summary>
    /// The obstacle stands at z = 10 and the camera at the origin, so half a turn about y puts it
    /// behind the camera.
    /// </summary>
    private void Look(bool away)
    {
        camera.Transform.Rotation = away ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        game.Host.RunFrames(2);
    }

    [Fact]
    public void An_obstacle_inactive_at_the_start_still_has_its_colliders_switched_by_the_view()
    {
        Start(obstacleActive: false);
        // Looking away first means the obstacle wakes out of view, where its collider must be off.
        Look(away: true);
        obstacle.Active = true;
        game.Host.RunFrames(2);
        Assert.False(ColliderOn);
        Look(away: false);
        Assert.True(ColliderOn);
    }

    [Fact]
    public void A_spent_obstacle_no_longer_follows_the_view()
    {
        Start();
        Look(away: false);
        damage.Disable();
        Look(away: true);
        // Spent while in view, the collider keeps the state it had then; an unspent obstacle would
        // lose it on this turn.
        Assert.True(ColliderOn);
        Assert.True(obstacle.Active);
    }

    [Fact]
    public void A_jelly_level_with_the_obstacle_has_not_passed_it()
    {
        // The same z as the obstacle. The passed test is strict, so leaving the view only switches
        // the collider off and does not retire it.
        Start(jellyZ: 10f);
        Look(away: false);
        Look(away: true);
        Assert.True(damage.CanHarm);
        Assert.True(obstacle.Active);
        Assert.False(ColliderOn);
    }

    [Fact]
    public void A_contact_counts_by_the_layer_and_place_of_the_pieces_body_not_of_its_collider()
    {
        Start();
        Look(away: false);
        var contacts = new List<CollisionData>();
        game.Scene.Container!.Resolve<CollisionObserver>().Subscribe(contacts.Add);
        var piece = game.Scene.CreateObject("Bone");
        piece.Layer = LayerID.Jelly;
        // The ball's centre starts 0.2 lower, at 1.2, clear of the box's top at 0.5.
        piece.Transform.Position = new Vector3(0.2f, 1.4f, 10);
        piece.Attach<PhysicsBody>().Mass = 0.1f;
        // the collider on a child of another layer, hanging below the body
        var shape = game.Scene.CreateObject("Shape", piece.Transform);
        // If the collider's layer decided, this piece would count as World and publish nothing.
        shape.Layer = LayerID.World;
        shape.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        shape.Attach<BallCollider>().Radius = 0.12f;
        game.Host.RunFor(1);
        Assert.NotEmpty(contacts);
        // the ball rests on the box's top at 0.62; the body, and so the reported place, 0.2 above it
        Assert.All(contacts, d => Assert.InRange(d.Position.Y, 0.75f, 1.5f));
    }
}
