/*
 * Runs the results on a PlayFixture, from the finish of a run to the Continue state. InGame brings
 * the game into play, then a test sets the won flag (or leaves it, for a lost run) and publishes
 * Finish, which moves the game to Results within that same call. WinAndWatch then steps frame by
 * frame and notes in a Timeline when each effect shows up in the scene, and the tests compare
 * those times. The needle's angles are tested apart, by setting the scales directly.
 */
using System.Numerics;
using Dependencies.VFX.Effects;
using Game.Collections;
using Game.Collections.Items;
using Game.Collections.Overview;
using Game.Gameplay;
using Game.Results.Libra;
using Game.Tests.Play;
using Game.Tests.Spine;
using GameCamera;
using Jelly;
using Progress.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Results;

/// <summary>The sequence after a run on the shipped content: the jump onto the scales, confetti, the collection fill.</summary>
public class ResultsSequenceTests
{
    /// <summary>When each step was first seen, in seconds on the engine clock.</summary>
    private sealed class Timeline
    {
        /// <summary>
        /// A step that was not seen stays null, and an ordering comparison with null is false, so a
        /// missing step fails the asserts on order. LastTurn differs from the rest: it is
        /// overwritten at each change and ends as the latest one.
        /// </summary>
        public double? TookOff, NeedleDone, Confetti, Figure, Burst, LastTurn, Continue;
        /// <summary>
        /// NaN equals no expected fill, so the check fails if the figure never appeared.
        /// </summary>
        public float StoredAtFigure = float.NaN;
        public BaseCollectionItem? Item;
        public Transform? ConfettiParent;
    }

    private static void InGame(PlayFixture f)
    {
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
    }

    /// <summary>Wins the run with the jelly sized to pour <paramref name="contribution"/> into the bear, and watches the results.</summary>
    private static Timeline WinAndWatch(PlayFixture f, float contribution)
    {
        var settings = f.Resolve<CollectionsSettings>();
        // ChangeSize adds to the size, hence the difference. With a SizeToFillValue of 0.25, a
        // contribution of 0.3 needs a size of 1.2.
        f.Jelly.ChangeSize(contribution / settings.SizeToFillValue - f.Jelly.Size);
        var libra = f.Resolve<LibraObject>();
        var arrow = libra.Transform.FindChild("Arrow")!;
        float maxAngle = (float)typeof(LibraObject).GetField("maxAngle", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(libra)!;
        var clock = f.Game.Host.Clock;
        var t = new Timeline();
        var states = f.Resolve<GameStateObserver>();
        states.Subscribe(s => { if (s == GameState.Continue) t.Continue ??= clock.RealTime; });
        var progress = f.Resolve<CollectionsProgressContainer>();
        Quaternion? lastTurn = null;

        // The won flag must be set first: publishing Finish starts the results at once, as the
        // assert on Results right after it shows, and they depend on the flag.
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        Assert.Equal(GameState.Results, states.Value);
        // Gives up after 1200 frames, which is 20 s at 60 frames a second; Continue then stays
        // null and the caller's assert fails.
        for (int frame = 0; frame < 60 * 20 && t.Continue == null; frame++)
        {
            f.Game.Host.RunFrame();
            double now = clock.RealTime;
            // The body is kinematic only while the hop moves it, so the first such frame marks the
            // take-off.
            if (f.Jelly.Body.IsKinematic) t.TookOff ??= now;
            // The needle counts as done once it is within half a degree of its far mark, and only
            // after the take-off, so its position before the jump can't be taken for the end of
            // the swing.
            if (t.TookOff != null && Rotations.Angle(arrow.LocalRotation, Rotations.FromEuler(0, 0, maxAngle)) < 0.5f) t.NeedleDone ??= now;
            if (f.Game.Scene.Find<ConfettiEffect>() is { } confetti) { t.Confetti ??= now; t.ConfettiParent ??= confetti.Transform.Parent; }
            if (f.Game.Scene.Find<CollectionDoneEffect>() != null) t.Burst ??= now;
            if (f.Game.Scene.Find<BaseCollectionItem>() is { } item)
            {
                // The stored fill is read in the very frame the figure appears, which is what
                // shows that saving came before showing.
                if (t.Item == null) { t.Figure = now; t.Item = item; t.StoredAtFigure = progress.Get(CollectionItemType.Bear); }
                // There is no earlier rotation to compare on the figure's first frame, so its
                // appearance is not counted as a turn.
                if (lastTurn is { } q && q != item.Transform.LocalRotation) t.LastTurn = now;
                lastTurn = item.Transform.LocalRotation;
            }
        }
        return t;
    }

    /// <summary>
    /// In the first case 0.2 + 0.3 gives 0.5. In the second 0.7 + 0.5 would be 1.2: the figure
    /// stops at 1, the extra 0.2 is dropped and 0 is stored.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, 0.5f, false)]
    [InlineData(0.7f, 0.5f, 1f, true)]   // completes: the burst, the final turn, and the next figure starts from 0
    public void AWonRunJumpsThrowsConfettiWaitsAndFillsBeforeItContinues(float stored, float contribution, float end, bool completes)
    {
        using var f = new PlayFixture();
        InGame(f);
        var progress = f.Resolve<CollectionsProgressContainer>();
        progress.Set(CollectionItemType.Bear, stored);
        var t = WinAndWatch(f, contribution);

        Assert.NotNull(t.Continue);
        Assert.True(t.TookOff < t.NeedleDone, "the needle swings after the take-off");
        Assert.True(t.NeedleDone <= t.Confetti, "confetti once the scales have moved");
        // The figure is due half a second after the confetti. The lower bound allows for rounding
        // in the clock, the upper one for about three frames at 60 a second.
        Assert.True(t.Figure - t.Confetti is > 0.5 - 1e-6 and < 0.55, $"took off {t.TookOff}, needle {t.NeedleDone}, confetti {t.Confetti}, figure {t.Figure}");
        Assert.Same(f.Resolve<CamerasContainer>().WorldCamera.Transform, t.ConfettiParent);
        // the new fill is saved before the figure shows it
        float expectedStored = completes ? 0f : end;
        Assert.Equal(expectedStored, t.StoredAtFigure, 5);
        Assert.Equal(expectedStored, progress.Get(CollectionItemType.Bear), 5);

        var item = t.Item!;
        Assert.Equal(end, item.Material!.GetFloat(BaseCollectionItem.FillValue), 5);
        var holder = item.Transform.FindChild("PercentCanvas")!.Owner;
        // A full figure hides its label, so the text is checked only in the case that ends at 50%.
        Assert.Equal(!completes, holder.Active);
        if (!completes) Assert.Equal("50%", holder.Transform.FindChild("Percent")!.Owner.Find<UiLabel>()!.Text);
        Assert.Equal(completes, t.Burst != null);
        if (completes)
        {
            var settings = f.Resolve<CollectionsSettings>();
            Assert.True(t.LastTurn > t.Burst, "the final turn follows the burst");
            Assert.True(t.Continue >= t.LastTurn, "continue only after the final turn");
            Assert.True(Rotations.Angle(item.Transform.LocalRotation, Rotations.FromEuler(settings.FinalRotation)) < 0.5f);
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheHopArcsUpLandsHalfItsSizeAboveThePanAndHandsBackToPhysicsWithTheCameraClosingIn()
    {
        using var f = new PlayFixture();
        InGame(f);
        var settings = f.Resolve<LibraSettings>();
        var libra = f.Resolve<LibraObject>();
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        // How far the camera is from the point it is heading for, the jelly plus the offset; zero
        // means it has caught up.
        Vector3 Gap() => camera.Position - (f.Jelly.Position + settings.CameraOffset);
        var gapAtStart = Gap();

        var hop = new List<Vector3>();
        bool landed = false;
        for (int frame = 0; frame < 60 * 4 && !landed; frame++)
        {
            f.Game.Host.RunFrame();
            if (f.Jelly.Body.IsKinematic) hop.Add(f.Jelly.Position);
            else landed = hop.Count > 0;
        }
        Assert.True(landed, "physics is switched back on after the hop");
        // The jelly's position is its middle, so it rests half its size above the pan's mark.
        var end = libra.Transform.FindChild("JumpOn")!.Position + Vector3.UnitY * (f.Jelly.Size * 0.5f);
        Assert.True(Vector3.Distance(end, hop[^1]) < 1e-3f, $"landed at {hop[^1]}, the pan's top is {end}");
        // The peak must clear the higher end by 30% of JumpHeight. Raising both inner points of a
        // cubic curve by a height lifts its middle by three quarters of it, and a difference in
        // height between the ends uses up part of that.
        Assert.True(hop.Max(p => p.Y) > MathF.Max(hop[0].Y, end.Y) + settings.JumpHeight * 0.3f, $"the hop arcs upward: {string.Join(" ", hop.Select(p => p.Y))}");
        // the follow ends with the needle's swing: the camera then stands still
        var hopGap = Gap();
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            var before = camera.Position;
            f.Game.Host.RunFrame();
            // The first frame that leaves the camera exactly where it was is taken as the end of
            // the follow.
            if (camera.Position == before) break;
        }
        var gap = Gap();
        // it glides (still well behind at the landing), then closes in on both axes
        Assert.True(MathF.Abs(hopGap.Z) > 10f && MathF.Abs(gap.Z) < MathF.Abs(hopGap.Z) * 0.1f && MathF.Abs(gap.Y) < 0.05f,
            $"the camera follows on y and z: {gapAtStart} at the take-off, {hopGap} at the landing, {gap} at the end");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The needle goes evenly from 60° to -60°, so 0.25 gives 60 - 0.25 * 120 = 30. A value of 2 is
    /// held at the mark for 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(0.25f, 30f)]
    [InlineData(1f, -60f)]
    [InlineData(2f, -60f)]
    public void TheNeedleTurnsBetweenItsMarks(float value, float degrees)
    {
        using var f = new PlayFixture();
        var libra = f.Resolve<LibraObject>();
        libra.SetValue(value);
        var needle = libra.Transform.FindChild("Arrow")!.LocalRotation;
        Assert.True(Rotations.Angle(needle, Rotations.FromEuler(0, 0, degrees)) < 0.01f, $"{needle}");
    }

    [Fact]
    public void ALostRunContinuesWithinTheResultsDeliveryAndTouchesNothing()
    {
        using var f = new PlayFixture();
        InGame(f);
        var channel = f.Resolve<GameStateObserver>();
        var heard = new List<(GameState State, GameState ValueThen)>();
        // Stores the state being delivered together with the channel's value at that moment; the
        // two differ when a listener publishes again during a delivery.
        channel.Subscribe(s => heard.Add((s, channel.Value)));
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        // Continue is published by the results controller while Results is still being delivered
        Assert.Contains((GameState.Results, GameState.Continue), heard);
        Assert.Contains((GameState.Continue, GameState.Continue), heard);
        // Taken after Finish, so the second that follows would reveal a camera follow started by
        // the results.
        var cameraAt = camera.Position;
        f.Run(1);
        Assert.False(f.Jelly.Body.IsKinematic);
        Assert.Null(f.Game.Scene.Find<BaseCollectionItem>());
        Assert.Null(f.Game.Scene.Find<ConfettiEffect>());
        Assert.Equal(cameraAt, camera.Position);
        // The key must be absent altogether: reading the fill could not tell a saved 0 from
        // nothing saved.
        Assert.False(f.Game.Host.Service<KeyValueStore>()!.HasKey(f.Resolve<CollectionsProgressContainer>().GetKey(CollectionItemType.Bear)));
        Assert.Empty(f.Errors);
    }
}
