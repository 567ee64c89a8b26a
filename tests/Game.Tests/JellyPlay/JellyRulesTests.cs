/*
 * Pins the jelly's movement, bounce, death, progress and size rules to small numbers that can be
 * worked by hand. Pure rules such as Ease, IsBounce and ShownProgress are called straight with
 * values. Rules that need a body load the Bare scene, wire a controller through Inject as the
 * game's container would, and then drive it either by calling FixedTick or Tick directly or by
 * running host frames. What a controller publishes is collected in lists or counters subscribed
 * before the first step, so the order and number of publications are checked as well as the last
 * value.
 */
using System.Numerics;
using Dependencies.Core.Extentions.Injection;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Levels.Level.Data;
using Progress.Level;
using Wobblepath.Engine.Mathematics;

namespace Game.Tests.JellyPlay;

/// <summary>The numeric rules of the jelly's movement, landings, ground test, size and level progress.</summary>
public class JellyRulesTests
{
    /// <summary>A bare jelly (body, size holder, no bones) floating without gravity, and a tick dispatcher.</summary>
    sealed class Bare : IDisposable
    {
        /// <summary>
        /// A frame of 0.02 s is what the RunFor times in the size tests are counted in: 0.1 s is
        /// five frames.
        /// </summary>
        public readonly GameHost Game = new(frameTime: 0.02);
        /// <summary>
        /// Looked up in the scene on each access, so these properties can be used only once the
        /// constructor has loaded the scene; the null-forgiving mark turns a missing object into a
        /// failure at first use.
        /// </summary>
        public JellyViewObject Jelly => Game.Scene.Find<JellyViewObject>()!;
        public JellySizeUpdater Size => Game.Scene.Find<JellySizeUpdater>()!;
        public Wobblepath.Engine.Scenes.Transform Model => Game.Scene.FindObject("Model")!.Transform;
        public TicksObserver Ticks => Game.Scene.Find<TicksObserver>()!;

        /// <summary>
        /// The duration matters only to the growth tests; 0 asks for growth without an animation.
        /// </summary>
        public Bare(float growDuration = 0.5f)
        {
            // The ids tie the parts together: 11 is the body, 12 the bones updater, 13 the size
            // updater and 14 the Model transform that growth scales. Gravity and drag are off so
            // that a change of velocity comes from the movement under test. The duration is
            // written with the invariant culture, since a decimal comma from the machine's locale
            // would break the JSON.
            Game.Write("Scenes/Bare.json", """
            {"kind":"scene","name":"Bare","objects":[
              {"name":"Ticks","components":[{"type":"Dependencies.Core.Extentions.Injection.TicksObserver"}]},
              {"name":"Jelly","layer":9,"components":[
                {"type":"Wobblepath.Engine.Physics.PhysicsBody","id":11,"fields":{"useGravity":false,"linearDrag":0}},
                {"type":"Wobblepath.Engine.Physics.BallCollider"},
                {"type":"Jelly.BonesUpdater","id":12},
                {"type":"Jelly.JellySizeUpdater","id":13,"fields":{"modelTransform":{"ref":14},"bonesUpdater":{"ref":12},"duration":DURATION}},
                {"type":"Jelly.JellyViewObject","fields":{"rb":{"ref":11},"sizeUpdater":{"ref":13},"bonesUpdater":{"ref":12}}}],
               "children":[{"name":"Model","id":14}]}
            ]}
            """.Replace("DURATION", growDuration.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Game.Host.Scenes.Load("Bare");
            Game.Host.RunFrame();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Round values that make the expected numbers easy to derive. The force curve falls from 2 to
    /// 1 and the damping curve from 1 to 0.25, so an assertion can tell a curve's start from its
    /// end.
    /// </summary>
    static JellyMovementSettings Settings() => new()
    {
        DirectionChangeSpeed = 10, PushForce = 100, PushForceTime = 0.5f, OppositeDirectionThreshold = 1,
        ForceCurve = FloatCurve.Linear(0, 2, 1, 1), SwapLengthThreshold = 0.02f,
        ConstantForce = new Vector3(0, 0, 50), MaxVelocity = 10, VelocityDamping = FloatCurve.Linear(0, 1, 1, 0.25f),
        AliveRayLength = 8, AliveRayTimout = 0.1f, BounceThreshold = 3, BounceEffectThreshold = 0.3f,
    };

    /// <summary>
    /// Injects the scene and the settings but leaves Init to the caller. A test that counts steps
    /// calls FixedTick itself; one that wants the host's frames to drive the movement calls Init
    /// first.
    /// </summary>
    static InGameJellyMovement InGame(Bare b, JellyMovementSettings s)
    {
        var m = new InGameJellyMovement();
        m.Inject(b.Ticks, b.Jelly);
        m.Inject(s);
        return m;
    }

    /// <summary>
    /// The target force is PushForce times the swipe's length over SwapLengthThreshold, capped at
    /// 1: 0.01 / 0.02 gives half of 100, which is 50. The length counts the forward part too, while
    /// CurrentDirection keeps the sideways part. A zero swipe has no direction to normalise, so it
    /// has to give zeros and not NaN.
    /// </summary>
    [Fact]
    public void SwipeSetsTheSidewaysTargetCappedAtFullForceAndNeverNaN()
    {
        using var b = new Bare();
        var m = InGame(b, Settings());
        m.SetDirection(new Vector3(0.04f, 0, 0));          // twice the threshold: capped
        Assert.Equal(100, m.TargetForceValue, 3);
        Assert.Equal(1, m.CurrentDirection.X);
        m.SetDirection(new Vector3(0, 0, 0.01f));          // straight up the screen: force, no side
        Assert.Equal(50, m.TargetForceValue, 3);
        Assert.Equal(0, m.CurrentDirection.X);
        m.SetDirection(Vector3.Zero);                      // a touch moved by nothing
        Assert.Equal(0, m.TargetForceValue);
        Assert.Equal(Vector3.Zero, m.CurrentDirection);
        m.SetDirection(new Vector3(-0.01f, 0, 0));
        m.ResetDirection();                                // finger lifted: no side at once
        Assert.Equal(Vector3.Zero, m.CurrentDirection);
        Assert.Equal(0, m.TargetForceValue);
    }

    /// <summary>
    /// Ease moves by speed times step, clamped to 1: 10 x 0.02 covers 0.2 of the way to 100, while
    /// 100 x 0.02 would be 2 and overshoot without the clamp. ForwardPush is 50 x 0.02 = 1 times
    /// the damping at speed / MaxVelocity.
    /// </summary>
    [Fact]
    public void ForceEasesTowardItsTargetAndTheCurvesShapeBothPushes()
    {
        var s = Settings();
        Assert.Equal(20, InGameJellyMovement.Ease(0, 100, 10, 0.02f), 3);     // factor 0.2
        Assert.Equal(100, InGameJellyMovement.Ease(0, 100, 100, 0.02f), 3);   // factor clamped to 1
        // damping by speed: full at rest, the curve's end at and beyond MaxVelocity
        Assert.Equal(new Vector3(0, 0, 1), InGameJellyMovement.ForwardPush(s, 0, 0.02f));
        Assert.Equal(new Vector3(0, 0, 0.25f), InGameJellyMovement.ForwardPush(s, 10, 0.02f));
        Assert.Equal(new Vector3(0, 0, 0.25f), InGameJellyMovement.ForwardPush(s, 30, 0.02f));
        // the force curve runs over PushForceTime after a flip, then holds its end
        var right = new Vector3(1, 0, 0);
        // The push is force x curve x step. At timer 0 the curve gives 2, so 100 x 2 x 0.02 = 4;
        // long after PushForceTime it holds 1, giving 2; at 0.25 of 0.5 s it gives 1.5, hence 3.
        Assert.Equal(4, InGameJellyMovement.SidewaysPush(s, right, 100, 0, 0.02f).X, 3);
        Assert.Equal(2, InGameJellyMovement.SidewaysPush(s, right, 100, 2, 0.02f).X, 3);
        Assert.Equal(3, InGameJellyMovement.SidewaysPush(s, right, 100, 0.25f, 0.02f).X, 3);   // half way along the curve
    }

    /// <summary>
    /// The cancel depends on the new sideways speed alone, not on the change in speed: from 2 to -1
    /// is a change of 3, yet it is kept because 1 is not above the threshold of 1.
    /// </summary>
    [Theory]
    [InlineData(2f, -0.1f, -0.1f)]   // a gentle flip keeps the sideways speed
    [InlineData(2f, -1.5f, 0f)]      // a fast flip cancels it
    [InlineData(2f, -1f, -1f)]       // at the threshold itself it is kept
    public void ASidewaysFlipRestartsTheCurveAndCancelsFastReversals(float before, float after, float kept)
    {
        using var b = new Bare();
        var m = InGame(b, Settings());
        b.Jelly.SetVelocity(new Vector3(0.5f, 0, 3));
        m.FixedTick();                                     // first heading right: a flip, too slow to cancel
        b.Jelly.SetVelocity(new Vector3(before, 0, 3));
        m.FixedTick();
        // Two steps in the same heading have added up, 0.02 + 0.02. The flip below sets the timer
        // back to zero before adding its own step, so it reads 0.02 again.
        Assert.Equal(0.04f, m.Timer, 4);
        Assert.Equal(before, b.Jelly.Velocity.X, 4);
        // The vertical speed is given a value other than zero so that a cancel that wiped the
        // whole velocity would show. No host frame runs between the steps, so the forward push has
        // not reached the velocity and Z still reads 3.
        b.Jelly.SetVelocity(new Vector3(after, -1, 3));
        m.FixedTick();
        Assert.Equal(0.02f, m.Timer, 4);
        Assert.Equal(kept, b.Jelly.Velocity.X, 4);
        Assert.Equal(-1, b.Jelly.Velocity.Y, 4);           // only the sideways speed is cancelled
        Assert.Equal(3, b.Jelly.Velocity.Z, 4);
    }

    [Fact]
    public void HeadingStraightOnCountsAsLeftSoOnlyGoingRightIsAFlip()
    {
        using var b = new Bare();
        var m = InGame(b, Settings());
        // A timer that keeps growing means no flip. Going from -0.5 to 0 and back to -0.2 carries
        // it on to 0.06, so zero shares a side with left; 0.3 restarts it at 0.02, and staying at
        // 0.3 does not restart it again.
        foreach (var (x, timer) in new[] { (-0.5f, 0.02f), (0f, 0.04f), (-0.2f, 0.06f), (0.3f, 0.02f), (0.3f, 0.04f) })
        {
            b.Jelly.SetVelocity(new Vector3(x, 0, 3));
            m.FixedTick();
            Assert.Equal(timer, m.Timer, 4);
        }
    }

    [Fact]
    public void StoppingTheRunUnsubscribesAndRaisesDrag()
    {
        using var b = new Bare();
        var m = InGame(b, Settings());
        // From here the host's frames step the movement, so the pushes reach the body through the
        // physics.
        m.Init();
        m.SetDirection(new Vector3(0.02f, 0, 0));
        b.Game.Host.RunFrames(5);
        Assert.True(b.Jelly.Velocity.Z > 0 && b.Jelly.Velocity.X > 0);
        m.Stop();
        // The scene gives the body no drag, so the 5 comes from Stop.
        Assert.Equal(5, b.Jelly.Body.LinearDrag);
        var v = b.Jelly.Velocity;
        b.Game.Host.RunFrames(5);
        // With gravity off, drag is what slows the jelly; a movement still subscribed would go on
        // adding the forward push.
        Assert.True(b.Jelly.Velocity.Z < v.Z, "slows under drag, pushed no more");
    }

    /// <summary>
    /// The drop is previous minus current speed and must be strictly above 3, while the timer may
    /// equal the delay of 0.3. The drop is signed: from 0.5 to 6 it is -5.5, so a jump in speed is
    /// not taken for a landing.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f, 1f, true)]    // drop of 5.5 over 3
    [InlineData(6f, 3.5f, 1f, false)]   // drop of 2.5
    [InlineData(6f, 3f, 1f, false)]     // exactly the threshold is no bounce
    [InlineData(6f, 0f, 0.3f, true)]    // timer exactly the delay allows one
    [InlineData(6f, 0f, 0.1f, false)]   // too soon after the last
    [InlineData(0.5f, 6f, 1f, false)]   // rising again
    [InlineData(0f, 0f, 1f, false)]     // first step, nothing before
    public void ABounceIsASharpLossOfVerticalSpeedAfterTheDelay(float prev, float now, float timer, bool bounce) =>
        Assert.Equal(bounce, JellyBounceController.IsBounce(prev, now, timer, 3, 0.3f));

    /// <summary>
    /// Two rules meet here: touching ground is published on the change only, but being off it is
    /// published on each step. The off-ground time must exceed the time-out: 0.25 and 0.5 do not
    /// finish the game at a limit of 0.5, and 0.75 does. Quarters are exact in binary, so the step
    /// at the limit is a true equality and not a rounding accident.
    /// </summary>
    [Fact]
    public void GroundIsAnnouncedOnceAndItsAbsenceEveryStepUntilStrictlyPastTheTimeout()
    {
        var ground = new JellyOnTheGroundObserver();
        var states = new GameplayStateObserver();
        var seen = new List<bool>();
        var finishes = 0;
        ground.Subscribe(seen.Add);
        states.Subscribe(s => finishes += s == GameplayState.Finish ? 1 : 0);
        var death = new JellyDeathController();
        var s = Settings();
        s.AliveRayTimout = 0.5f;
        // The steps below call OnGroundTested directly and get by without the two dependencies
        // passed as null.
        death.Inject(null!, states, null!, s, ground);

        death.OnGroundTested(true, 0.25f);
        death.OnGroundTested(true, 0.25f);
        Assert.Equal([true], seen);
        death.OnGroundTested(false, 0.25f);
        death.OnGroundTested(true, 0.25f);          // landed in time: the timer starts over
        death.OnGroundTested(false, 0.25f);
        death.OnGroundTested(false, 0.25f);          // exactly the time-out: not yet
        Assert.Equal(0, finishes);
        death.OnGroundTested(false, 0.25f);
        Assert.Equal(1, finishes);
        // The repeated true at the start is absent, while the last three misses are each listed.
        Assert.Equal([true, false, true, false, false, false], seen);
    }

    /// <summary>
    /// Shown progress is the clamped fraction scaled by 0.99, not cut off at 0.99: 50 of 100 shows
    /// 0.495, not 0.5. A length of zero or less shows 0, which avoids dividing by it, whereas
    /// winning is the plain test z &gt;= length and so still works there: 3 &gt;= -10 wins.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.495f, false)]
    [InlineData(100f, 100f, 0.99f, true)]
    [InlineData(130f, 100f, 0.99f, true)]
    [InlineData(-5f, 100f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]       // a level without length: 0 shown, won by position, never NaN
    [InlineData(-1f, 0f, 0f, false)]
    [InlineData(3f, -10f, 0f, true)]
    public void ProgressShowsAtMost99PercentAndWinsAtTheLength(float z, float length, float shown, bool won)
    {
        Assert.Equal(shown, LevelProgressController.ShownProgress(z, length), 4);
        Assert.Equal(won, LevelProgressController.IsWon(z, length));
    }

    /// <summary>
    /// Being past the finish is not enough: a jelly in the air at 30 of 20 neither publishes nor
    /// wins until the ground has been announced.
    /// </summary>
    [Fact]
    public void ProgressIsPublishedOnlyOnTheGroundAndTheWinMarksTheContainer()
    {
        using var b = new Bare();
        var ground = new JellyOnTheGroundObserver();
        var shown = new LevelProgressObserver();
        var states = new GameplayStateObserver();
        var container = new LevelProgressContainer();
        var info = new LevelInfoContainer();
        info.Set(new LevelInfo { Length = 20 });
        var published = new List<float>();
        shown.Subscribe(published.Add);
        var progress = new LevelProgressController();
        progress.Inject(b.Jelly, b.Ticks, info, shown, states, container, ground);
        progress.Init();
        // No host frame runs after this, so what lands in the list comes from the direct Tick
        // calls, one entry for each call on the ground.
        progress.Start();

        b.Jelly.SetPosition(new Vector3(0, 0, 30));
        progress.Tick();                       // airborne beyond the length: nothing
        Assert.Empty(published);
        Assert.False(container.Won);
        ground.Publish(true);
        b.Jelly.SetPosition(new Vector3(0, 0, 10));
        progress.Tick();
        Assert.Equal(0.495f, container.Progress, 4);
        b.Jelly.SetPosition(new Vector3(0, 0, 20));
        progress.Tick();
        // Observers see 0.99 at the win while the container stores a full 1, so the two must not
        // be expected to agree at the finish.
        Assert.Equal([0.495f, 0.99f], published);
        Assert.True(container.Won);
        Assert.Equal(1, container.Progress);
        Assert.Equal(GameplayState.Finish, states.Value);
    }

    [Fact]
    public void SizeFloorsAtZeroAndOnlyGrowthAnimatesOnce()
    {
        using var b = new Bare();
        // The jelly starts at size 1, so the eleventh step would reach -0.1. The floor matters
        // later too: the two increases end on 0.5 only because they start from 0.
        for (int i = 0; i < 11; i++) b.Jelly.ChangeSize(-0.1f);
        Assert.Equal(0, b.Jelly.Size, 4);
        Assert.False(b.Size.Growing);
        Assert.Equal(Vector3.One, b.Model.LocalScale);        // a decrease keeps the shown scale
        b.Jelly.ChangeSize(0f);
        Assert.False(b.Size.Growing);                          // nor does a change of nothing animate

        b.Jelly.ChangeSize(0.3f);
        b.Game.Host.RunFor(0.1);
        b.Jelly.ChangeSize(0.2f);                              // while growing: a new target, not a new routine
        Assert.True(b.Size.Growing);
        // Brings the time to 0.46 s since the first increase, just inside the 0.5 s duration. The
        // next 0.06 s passes the end; had the second increase restarted the routine, it would run
        // to 0.6 s and still be growing.
        b.Game.Host.RunFor(0.36);
        Assert.True(b.Size.Growing);
        b.Game.Host.RunFor(0.06);
        Assert.False(b.Size.Growing);                          // 0.5 s after the first increase
        Assert.Equal(0.5f, b.Jelly.Size, 4);
        Assert.Equal(0.5f, b.Model.LocalScale.X, 3);           // the default bump is flat: ends on the size
    }

    /// <summary>
    /// Growing must be cleared however a growth ends. If it stayed set after a zero-length or
    /// interrupted one, the next increase would only give a new target to a routine that no longer
    /// runs, and the model would stay at its old scale.
    /// </summary>
    [Fact]
    public void GrowthThatEndsEarlyLetsTheNextGrowthAnimate()
    {
        using (var b = new Bare(growDuration: 0))
        {
            b.Jelly.ChangeSize(0.5f);
            b.Game.Host.RunFrame();
            Assert.False(b.Size.Growing);
            Assert.Equal(1.5f, b.Model.LocalScale.X, 3);       // no animation: the new size at once
        }

        using var j = new Bare();
        j.Jelly.ChangeSize(0.5f);
        j.Game.Host.RunFor(0.1);
        // Set by hand so that the zero read after disabling is the work of the disabling and not a
        // value the glow curve happened to give.
        Wobblepath.Engine.Rendering.ShaderGlobals.SetFloat(JellySizeUpdater.JellyGlow, 0.7f);
        j.Size.Enabled = false;                                // the routine dies with the component, and its glow
        Assert.Equal(0f, Wobblepath.Engine.Rendering.ShaderGlobals.GetFloat(JellySizeUpdater.JellyGlow));
        j.Game.Host.RunFrame();
        j.Size.Enabled = true;
        Assert.False(j.Size.Growing);
        j.Jelly.ChangeSize(0.5f);
        Assert.True(j.Size.Growing);
        j.Game.Host.RunFor(0.6);
        Assert.False(j.Size.Growing);
        // Both increases count, 1 + 0.5 + 0.5, although the first was never fully shown.
        Assert.Equal(2f, j.Model.LocalScale.X, 3);
    }

    /// <summary>
    /// A record compares by value, and that includes the Ticks field, so two counters with one name
    /// are equal for as long as their counts match.
    /// </summary>
    sealed record Counter(string Name) : IFrameTickable
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void UnsubscribingRemovesThatVeryObjectNotAnEqualOne()
    {
        using var b = new Bare();
        var first = new Counter("same");
        var second = new Counter("same");
        Assert.Equal(first, second);
        b.Ticks.Subscribe(first);
        b.Ticks.Subscribe(second);
        b.Ticks.Unsubscribe(first);
        // Equal to the counter still subscribed but never subscribed itself, so nothing may be
        // removed. A removal that used Equals would take out the second counter and leave its
        // count at 0.
        b.Ticks.Unsubscribe(new Counter("same"));
        b.Ticks.DispatchFrame();
        Assert.Equal(0, first.Ticks);
        Assert.Equal(1, second.Ticks);
    }
}
