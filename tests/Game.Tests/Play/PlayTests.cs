/*
 * Plays the shipped scene through PlayFixture and checks the start, steering, item pickup, growth,
 * camera and a complete winning run. Most tests press start and wait for InGame before acting,
 * because the jelly is still falling or waiting out its delay until then. Observers are subscribed
 * before the event of interest, and positions or sizes are noted first so that the change can be
 * measured. The keyboard test also switches a static setting, which it has to restore.
 */
using System.Numerics;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Level.Data;
using Progress.Level;
using Wobblepath.Engine.Content;

namespace Game.Tests.Play;

/// <summary>The shipped game scene on level 1, played with scripted touches.</summary>
public class PlayTests
{
    [Fact]
    public void WaitsSpinningThenFallsAndSteersAfterTheDelay()
    {
        using var f = new PlayFixture();
        var settings = f.Resolve<JellyMovementSettings>();
        var turn = f.Jelly.Transform.Rotation;
        f.Run(1);
        Assert.Equal(settings.StartPosition, f.Jelly.Position);
        // While it waits the body is kinematic, so it keeps its start position exactly although it
        // turns. Starting the game releases it to physics.
        Assert.True(f.Jelly.Body.IsKinematic);
        Assert.NotEqual(turn, f.Jelly.Transform.Rotation);

        var bounces = new List<BounceData>();
        f.Resolve<JellyBounceObserver>().Subscribe(bounces.Add);
        f.PressStart();
        Assert.False(f.Jelly.Body.IsKinematic);
        var starter = f.Game.Scene.Find<MovementStarter>()!;
        // The starter's trigger switches off when the jelly reaches it, so that moment marks the
        // beginning of the movement delay measured below.
        var trigger = starter.Find<Wobblepath.Engine.Physics.Collider>()!;
        f.RunUntil(() => !trigger.Enabled, 3);
        double reached = f.Game.Host.Clock.GameTime;
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 2);
        // Compared to one decimal place, since both moments are only seen at frame boundaries.
        Assert.Equal(settings.MovementDelay, f.Game.Host.Clock.GameTime - reached, 1);

        f.Run(1);
        // the landing was hard: one splat, on the track (the jelly's drag slows its fall, so it may
        // land after the run has begun)
        var landing = Assert.Single(bounces);
        Assert.InRange(landing.Position.Y, -0.2f, 0.2f);
        Assert.Equal(1, landing.Size);
        var before = f.Jelly.Position;
        Assert.True(before.Z > settings.StartPosition.Z + 2, "pushed forward");
        var finger = new Vector2(PlayFixture.ScreenWidth / 2f, 300);
        // The drag covers a third of the 540-pixel screen, from x 270 to 450, and has to carry the
        // jelly 1 to 3 units to the right.
        f.Input.Press(finger).DragTo(finger + new Vector2(PlayFixture.ScreenWidth / 3f, 0), 10).Release();
        f.Run(0.6);
        // the sideways speed dies with the drag: a flick moves the jelly a lane, not off the track
        Assert.InRange(f.Jelly.Position.X - before.X, 1f, 3f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AnItemInThePathGrowsTheJellyByItsWeight()
    {
        using var f = new PlayFixture();
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        // Four units straight ahead of the jelly, so it runs into the cake without any steering.
        var at = f.Jelly.Position + new Vector3(0, 0, 4);
        float before = f.Jelly.Size;
        // the level's own drops lie on the same line; each item counts once, by its weight
        var taken = new HashSet<Jelly.Collectables.CollectableItem>();
        f.Game.Scene.Find<Jelly.JellyCollectingObserver>()!.Subscribe(i => taken.Add(i));
        var cake = f.Game.Scene.Container!.InstantiateTemplate(f.Game.Content.Load<TemplateAsset>("Prefabs/Items/Cake"), null, at);
        f.RunUntil(() => cake.IsDestroyed, 3);
        Assert.Contains(taken, i => i.Owner == cake);
        // Growth is the sum over everything taken, not just the cake. With the cake alone, a size
        // of 1 would become 1.25.
        Assert.Equal(before + taken.Sum(i => i.Weight), f.Jelly.Size, 4);
        Assert.Equal(0.25f, taken.Single(i => i.Owner == cake).Weight);
        // the absorption puff where the item was
        Assert.Contains(f.Game.Scene.FindAll<Visuals.Effects.JellyCollectedEffect>(), p => System.Numerics.Vector3.Distance(p.Transform.Position, at) < 1.5f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SteeringAlongTheTrackReachesTheEndOnTheGroundAndWins()
    {
        using var f = new PlayFixture();
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        double began = f.Game.Host.Clock.GameTime;
        var length = f.Resolve<LevelInfoContainer>().Info.Length;
        var shown = new List<float>();
        f.Resolve<LevelProgressObserver>().Subscribe(shown.Add);
        Assert.True(f.SteerUntil(() => f.Gameplay == GameplayState.Finish, 60), $"the run did not end; jelly at {f.Jelly.Position}");
        // Finish is also reached by losing, so the win is checked separately from the end of the
        // run.
        Assert.True(f.Resolve<LevelProgressContainer>().Won, $"lost at {f.Jelly.Position}");
        Assert.True(f.Jelly.Position.Z >= length);
        Assert.True(f.Resolve<JellyOnTheGroundObserver>().Value);
        // The last progress value shown to listeners stops at 0.99, even though the jelly has
        // passed the full length.
        Assert.Equal(0.99f, shown[^1], 4);
        // Bounds the run in game time from InGame on, so a change in speed or level length that
        // makes it much shorter or longer fails here.
        Assert.InRange(f.Game.Host.Clock.GameTime - began, 15, 40);
        Assert.NotEqual(GameState.Gameplay, f.Resolve<GameStateObserver>().Value);
        Assert.Empty(f.Errors);
    }
}

/// <summary>Steering with the keys, for players without a mouse.</summary>
public class KeyboardPlayTests
{
    [Theory]
    [InlineData(Wobblepath.Engine.Input.Key.A)]
    [InlineData(Wobblepath.Engine.Input.Key.D)]
    public void ATapOfAKeyNudgesTheJellyWithoutThrowingItOffTheTrack(Wobblepath.Engine.Input.Key key)
    {
        // Set before the fixture builds the scene. The setting is static and would leak into other
        // tests, so the finally block clears it, after the fixture inside the try has been
        // disposed.
        PlayerInput.PlayerInputFactory.KeyboardSteering = true;
        try
        {
            using var f = new PlayFixture();
            f.PressStart();
            f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
            float before = f.Jelly.Position.X;
            // a quick tap: the key is down for about a tenth of a second
            f.Input.KeyDown(key).Idle(5).KeyUp(key);
            f.Run(1.5);
            float moved = f.Jelly.Position.X - before;
            Assert.True(f.Gameplay == GameplayState.InGame, $"the run ended; the jelly is at {f.Jelly.Position}");
            Assert.True(f.Resolve<JellyOnTheGroundObserver>().Value);
            // The lower bound shows that the tap had an effect, the upper one that it stayed a
            // nudge. D must move towards positive x and A towards negative.
            Assert.InRange(MathF.Abs(moved), 0.1f, 1.5f);
            Assert.Equal(key == Wobblepath.Engine.Input.Key.D ? 1 : -1, MathF.Sign(moved));
        }
        finally { PlayerInput.PlayerInputFactory.KeyboardSteering = false; }
    }

    [Fact]
    public void GrowthScalesTheRigWithThePictureAndEndsOnTheTargetWithTheGlowOut()
    {
        using var f = new PlayFixture();
        var bones = f.Game.Scene.Find<BonesUpdater>()!;
        var model = f.Game.Scene.Find<JellySizeUpdater>()!;
        // ToArray copies the radii now, at size 1. A lazy query would read them after the growth
        // and compare the new values with themselves.
        var radiusAtOne = bones.Bones.Select(b => b.Collider!.Radius).ToArray();
        f.Jelly.ChangeSize(0.5f);
        float peak = 0;
        // Allows at most 120 frames, two seconds at the default rate. If growth is still going on
        // by then, the check after the loop fails.
        for (int frame = 0; frame < 120 && model.Growing; frame++)
        {
            f.Game.Host.RunFrame();
            // The glow is back at zero by the end, so its highest value has to be collected frame
            // by frame.
            peak = MathF.Max(peak, Wobblepath.Engine.Rendering.ShaderGlobals.GetFloat(JellySizeUpdater.JellyGlow));
        }
        Assert.False(model.Growing);
        Assert.True(peak > 0.1f, "the jelly glows while it grows");
        Assert.Equal(0f, Wobblepath.Engine.Rendering.ShaderGlobals.GetFloat(JellySizeUpdater.JellyGlow), 3);
        // A missing Model child yields NaN, which makes the comparison with 1.5 fail instead of
        // throwing here.
        var picture = f.Jelly.Transform.FindChild("Model") is { } m ? m.LocalScale.X : float.NaN;
        Assert.Equal(1.5f, f.Jelly.Size, 4);
        Assert.Equal(1.5f, picture, 3);
        for (int i = 0; i < bones.Bones.Length; i++)
        {
            var p = bones.Positions[i];
            // Anchors and radii are both scaled from their size 1 values: a radius of 0.2 has to
            // end at 0.3.
            Assert.Equal(new Vector3(p.X, p.Y, p.Z) * 1.5f, bones.Bones[i].Spring!.ConnectedAnchor);
            Assert.Equal(radiusAtOne[i] * 1.5f, bones.Bones[i].Collider!.Radius, 4);
        }
    }

    [Fact]
    public void TheCameraFollowsTheJellyOnceTheRunIsUnderWay()
    {
        using var f = new PlayFixture();
        var camera = f.Resolve<GameCamera.CamerasContainer>().WorldCamera.Transform;
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        float gap = f.Jelly.Position.Z - camera.Position.Z;
        float jellyFrom = f.Jelly.Position.Z, cameraFrom = camera.Position.Z;
        f.Run(2);
        float jellyMoved = f.Jelly.Position.Z - jellyFrom, cameraMoved = camera.Position.Z - cameraFrom;
        Assert.True(jellyMoved > 5f, $"the jelly ran {jellyMoved}");
        // The camera may lag but must cover over 70 percent of the jelly's way: for 10 units run,
        // more than 7.
        Assert.True(cameraMoved > jellyMoved * 0.7f, $"the camera went {cameraMoved} behind a jelly that went {jellyMoved} from {gap} ahead");
        Assert.Empty(f.Errors);
    }
}
