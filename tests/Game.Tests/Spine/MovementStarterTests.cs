/*
 * Tests the trigger that begins a run, with real physics bodies falling onto it. Build makes a
 * small scene with an installer, the gameplay channel and a MovementStarter on a trigger box; Drop
 * adds balls on a chosen layer. The test then steps the host and records what the channel
 * announces.
 */
using System.Numerics;
using Game.Gameplay;
using Jelly.Movement;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Spine;

public class MovementStarterTests
{
    sealed class Setup
    {
        public GameplayStateObserver Channel = new();
        public MovementStarter Starter = null!;
        public CuboidCollider Trigger = null!;
    }

    /// <summary>
    /// The scene creates the installer by type, so nothing can be passed to a constructor; Build
    /// fills these static fields before starting the scene instead.
    /// </summary>
    public sealed class StarterInstaller : Installer
    {
        public static GameplayStateObserver? Channel;
        public static JellyMovementSettings? Settings;
        public override void InstallBindings(Container c)
        {
            c.BindInstance(Channel!);
            c.BindInstance(Settings!);
        }
    }

    static Setup Build(GameHost h, float delay)
    {
        var s = new Setup();
        StarterInstaller.Channel = s.Channel;
        StarterInstaller.Settings = new JellyMovementSettings { MovementDelay = delay };
        h.Start(scene =>
        {
            scene.CreateObject("Installer").Attach<StarterInstaller>();
            var o = scene.CreateObject("Starter");
            s.Trigger = o.Attach<CuboidCollider>();
            s.Trigger.IsTrigger = true;
            s.Trigger.Size = new Vector3(4, 1, 1);
            s.Starter = o.Attach<MovementStarter>();
            // The collider reference is a private field normally filled from scene content, so
            // code has to set it by reflection.
            typeof(MovementStarter).GetField("starterCollider", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s.Starter, s.Trigger);
        });
        return s;
    }

    /// <summary>
    /// The ball starts at height 3 with radius 0.3 and touches the box, whose top is at 0.5, once
    /// its centre falls to about 0.8.
    /// </summary>
    static void Drop(GameHost h, string name, int layer, float x = 0)
    {
        var ball = h.Scene.CreateObject(name);
        ball.Layer = layer;
        ball.Transform.Position = new Vector3(x, 3, 0);
        ball.Attach<PhysicsBody>().Mass = 1;
        ball.Attach<BallCollider>().Radius = 0.3f;
    }

    [Fact]
    public void OnlyTheJellyStartsTheRunAndOnlyOnceAfterTheDelay()
    {
        using var h = new GameHost(frameTime: 0.02);
        var s = Build(h, delay: 0.5f);
        var seen = new List<GameplayState>();
        s.Channel.Subscribe(seen.Add);

        Drop(h, "Rock", layer: 0);
        h.Host.RunFor(1.5);
        Assert.Empty(seen);

        // The box is 4 wide, reaching from -2 to 2, so balls at 1 and -1 both hit it at about the
        // same time.
        Drop(h, "Jelly", layer: 9, x: 1);
        Drop(h, "Jelly2", layer: 9, x: -1);
        Assert.True(h.Host.RunUntil(() => seen.Count > 0, 200));
        Assert.False(s.Trigger.Enabled);
        // The extra second outlasts the 0.5 delay, so a second announcement caused by the other
        // ball would be recorded.
        h.Host.RunFor(1);
        Assert.Equal([GameplayState.InGame], seen);
        Assert.False(s.Starter.Owner.Active);
    }
}
