using System.Numerics;
using Dependencies.Core.Engine;
using Dependencies.VFX.Effects;
using Jelly;
using Jelly.Parts;
using Levels.Obstacles;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Storage;

namespace Game.Tests.World;

/// <summary>The shipped game scene on the first level with a hole (the third), the jelly set going by hand.</summary>
public sealed class LevelScenarioTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "wobble-world-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost h = new(contentRoot: ContentLibrary.LocateRoot(), failFast: false);
    private readonly JellyViewObject jelly;

    public LevelScenarioTests()
    {
        var store = new KeyValueStore(data);
        store.SetInt("LastLevelKey", 1);
        h.Host.SetService(store);
        h.Host.Scenes.Load("Game");
        h.Host.RunFrames(2);
        h.Scene.Container!.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        jelly = h.Scene.Container!.Resolve<JellyViewObject>();
        jelly.EnablePhysics(true);
    }

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Puts the jelly `back` units before a point on the track and keeps it rolling towards it, as the run's push would.</summary>
    void Drive(Vector3 at, Vector3 forward, Vector3 up, float back, float speed, float seconds, Action? everyFrame = null)
    {
        jelly.MoveTo(at - forward * back + up * 0.8f);
        for (int i = 0; i < seconds * 60; i++)
        {
            var v = jelly.Velocity;
            jelly.SetVelocity(new Vector3(forward.X * speed, v.Y, forward.Z * speed));
            h.Host.RunFrame();
            everyFrame?.Invoke();
        }
    }

    [Fact]
    public void ADamageObstacleHurtsOnceHoweverManyPiecesTouchItAndThrowsAJellyPart()
    {
        var obstacle = h.Scene.FindAll<DamageObstacleObject>().Where(o => o.Position.Z > 10).MinBy(o => o.Position.Z)!;
        var damage = new List<Vector3>();
        h.Scene.Container!.Resolve<DamageObserver>().Subscribe(damage.Add);
        int contacts = 0;
        h.Scene.Container!.Resolve<CollisionObserver>().Subscribe(_ => contacts++);

        Drive(obstacle.Position, obstacle.Transform.Forward, obstacle.Transform.Up, back: 3f, speed: 5f, seconds: 1f);

        Assert.True(contacts > 1, $"{contacts} contacts of jelly pieces");
        Assert.Single(damage);
        Assert.Equal(0.9f, jelly.Size, 4);
        Assert.False(((Levels.Obstacles.Base.IObstacle)obstacle).Enabled);
        Assert.Single(h.Scene.FindAll<JellyPart>());
        Assert.Single(h.Scene.FindAll<DamageEffect>());
        Assert.DoesNotContain(h.Errors, e => !e.Contains("attribution"));
    }

    [Fact]
    public void TheJellyDropsThroughTheHoleButRollsOnBesideIt()
    {
        var hole = h.Scene.FindAll<HoleObstacle>().OrderBy(o => o.Position.Z).First();
        var fwd = hole.Transform.Forward;
        var right = hole.Transform.Right;
        // the hole's trigger is on only while the world camera sees it: stand the camera behind it, as the run would
        var camera = h.Scene.Container!.Resolve<GameCamera.CamerasContainer>().WorldCamera.Transform;
        camera.Position = hole.Position + new Vector3(0, 5.2f, -12f);
        h.Host.RunFrames(2);

        // beside the hole, on the solid part of the track: the jelly stays up
        Drive(hole.Position + right * 3.2f, fwd, hole.Transform.Up, back: 3f, speed: 4f, seconds: 1.5f);
        Assert.True(jelly.Position.Y > hole.Position.Y - 0.5f, $"beside the hole the jelly is at {jelly.Position}");

        // into the hole: its pieces leave the jelly layer and it falls through the gap
        bool inHole = false;
        // (the drag that makes the jelly follow the finger sideways slows its fall too)
        Drive(hole.Position, fwd, hole.Transform.Up, back: 3f, speed: 4f, seconds: 5f, () => inHole |= jelly.Owner.Layer == LayerID.JellyInHole);
        Assert.True(inHole, "the hole took the jelly off its layer");
        Assert.True(jelly.Position.Y < hole.Position.Y - 5f, $"the jelly is at {jelly.Position}");
        // without ground for longer than the time-out, the run ends and the level is not won
        var states = h.Scene.Container!.Resolve<Game.Gameplay.GameplayStateObserver>();
        Assert.Equal(Game.Gameplay.GameplayState.Finish, states.Value);
        Assert.False(h.Scene.Container!.Resolve<Progress.Level.LevelProgressContainer>().Won);
        Assert.Equal(GameState.Continue, h.Scene.Container!.Resolve<GameStateObserver>().Value);
        Assert.DoesNotContain(h.Errors, e => !e.Contains("attribution"));
    }
}
