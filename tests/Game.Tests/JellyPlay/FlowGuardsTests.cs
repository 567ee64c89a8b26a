/*
 * Guards three points where the game flow could go wrong: the delay that starts a run, the choice
 * of the input source and the teardown of the controller tree. The first test builds a tiny scene
 * with its own installer, and the others load the whole game through SpineFixture. Private state
 * is reached by reflection, so renaming those fields breaks the tests and not the build.
 */
using System.Numerics;
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Game.Tests.Spine;
using Jelly.Movement;
using PlayerInput;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;

namespace Game.Tests.JellyPlay;

public class FlowGuardsTests
{
    public sealed class StarterOnlyInstaller : Installer
    {
        /// <summary>
        /// Static so that the test can subscribe before the scene creates the installer. It
        /// outlives the scene, so the test has to unsubscribe.
        /// </summary>
        public static readonly GameplayStateObserver Channel = new();
        public override void InstallBindings(Container c)
        {
            c.BindInstance(Channel);
            c.BindInstance(new JellyMovementSettings { MovementDelay = 0.3f });
        }
    }

    [Fact]
    public void TheWholeJellyEnteringTheStarterInOneStepStartsOneDelay()
    {
        using var h = new GameHost(frameTime: 0.02);
        var seen = new List<GameplayState>();
        StarterOnlyInstaller.Channel.Subscribe(seen.Add);
        MovementStarter starter = null!;
        h.Start(scene =>
        {
            scene.CreateObject("Installer").Attach<StarterOnlyInstaller>();
            var o = scene.CreateObject("Starter");
            var trigger = o.Attach<CuboidCollider>();
            trigger.IsTrigger = true;
            // Wide enough for all five parts, which sit at x from -2 to 2 with radius 0.3. They
            // start at the same height, so they fall side by side and touch the trigger in the
            // same step.
            trigger.Size = new Vector3(6, 1, 1);
            starter = o.Attach<MovementStarter>();
            // Set while the scene is still being built, so the reference is there before any frame
            // runs.
            typeof(MovementStarter).GetField("starterCollider", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(starter, trigger);
            // a body and its bones, side by side: they all reach the trigger in the same step
            for (int i = 0; i < 5; i++)
            {
                var part = scene.CreateObject("Part" + i);
                part.Layer = 9;
                part.Transform.Position = new Vector3(i - 2, 2, 0);
                part.Attach<PhysicsBody>().Mass = 1;
                part.Attach<BallCollider>().Radius = 0.3f;
            }
        });
        h.Host.RunFor(0.7);
        // Counted before the second run, which gives delays still pending the time to end and
        // publish.
        int routines = h.Scene.Routines.Count;
        h.Host.RunFor(1);
        // seen.Add builds a new delegate here, equal to the subscribed one because target and
        // method are the same.
        StarterOnlyInstaller.Channel.Unsubscribe(seen.Add);
        // Five parts entered, yet InGame may be published only once.
        Assert.Equal([GameplayState.InGame], seen);
        Assert.True(routines <= 1, $"{routines} delays running");
    }

    [Fact]
    public void KeyboardSteeringGetsTheKeyboardSource()
    {
        // Has to be set before the game loads, as the input source is chosen from it. The finally
        // block resets it even if an assertion fails, since it is static and would carry over into
        // other tests.
        PlayerInputFactory.KeyboardSteering = true;
        try
        {
            using var f = new SpineFixture();
            f.LoadGame();
            Assert.IsType<EditorPlayerInput>(f.Resolve<IPlayerInput>());
        }
        finally { PlayerInputFactory.KeyboardSteering = false; }
        // Loads a second game to show that the touch source comes back once the switch is off.
        using var g = new SpineFixture();
        g.LoadGame();
        Assert.IsType<TouchPushPlayerInput>(g.Resolve<IPlayerInput>());
    }

    [Fact]
    public void ATreeWhoseStartStoppedHalfWayIsStillTornDownAndTheCullingReleased()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        var root = f.Root;
        var children = (IReadOnlyList<IController>)typeof(BaseController).GetField("children", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(root)!;
        var game = (BaseController)children[1];
        // as if the start had failed before reaching the game controller
        typeof(BaseController).GetField("state", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(game, ControllerState.Inited);
        var culling = f.Resolve<Dependencies.Core.Engine.CullingObserver>();
        // Gives the culling observer something to release; the Single call below relies on there
        // being exactly one group.
        culling.Subscribe(new Watched(), Vector3.Zero, 1);
        var groups = (System.Collections.IDictionary)typeof(Dependencies.Core.Engine.CullingObserver).GetField("subscriptions", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(culling)!;
        // Taken before the reload, so the released state can be checked whatever becomes of the
        // dictionary.
        var group = (Wobblepath.Engine.Culling.VisibilityGroup)groups.Values.Cast<object>().Single();
        f.Resolve<GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
        // Checked first, since an error during teardown would explain the failures after it.
        Assert.Empty(f.Game.Errors);
        Assert.Equal(ControllerState.Disposed, root.State);
        Assert.Equal(ControllerState.Disposed, game.State);
        Assert.True(group.IsReleased);
    }

    sealed class Watched : Dependencies.Core.Engine.Culling.ICullable
    {
        public void OnStateChanged(Wobblepath.Engine.Culling.VisibilityChange state) { }
    }
}
