/*
 * Checks what a paused host holds still and what it keeps running. Counter records hook calls and
 * routine progress per instance, so a test can take a snapshot, run paused frames and compare.
 * Game time, real time, physics, hooks and waits stand still, while the frame count and interface
 * clicks go on. Pausing is switched through the host's Paused property, directly or from a
 * button's click handler.
 */
using System.Collections;
using System.Numerics;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Engine.Tests.Scenes;

public class PauseTests
{
    private sealed class Counter : Component
    {
        public int Frames, Steps, AfterFrames, Begins;
        public readonly List<string> Log = new();
        protected internal override void OnBegin() => Begins++;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnAfterFrame() => AfterFrames++;

        /// <summary>
        /// The waits run one after the other: the real-time one starts only when the game-time one
        /// has ended, so "real" comes at least 1 s after the start.
        /// </summary>
        public IEnumerator Waits()
        {
            yield return new WaitSeconds(0.5f);
            Log.Add("game");
            yield return new WaitRealSeconds(0.5f);
            Log.Add("real");
        }
    }

    [Fact]
    public void APausedFrameStopsTimePhysicsHooksRoutinesAndWaitsUntilResumed()
    {
        using var t = new TestHost(frameTime: 0.1);
        Counter c = null!;
        PhysicsBody ball = null!;
        t.Start(s =>
        {
            c = s.CreateObject("c").Attach<Counter>();
            var b = s.CreateObject("ball");
            b.Transform.Position = new Vector3(0, 10, 0);
            b.Attach<BallCollider>();
            ball = b.Attach<PhysicsBody>();
        });
        var changes = new List<bool>();
        t.Host.PauseChanged += changes.Add;
        t.Host.RunFrames(2);
        c.StartRoutine(c.Waits());
        bool delayed = false;
        // The continuation goes to the synchronization context current on this line;
        // FromCurrentSynchronizationContext throws if there is none.
        Frames.Delay(300).ContinueWith(_ => delayed = true, TaskScheduler.FromCurrentSynchronizationContext());
        t.Host.RunFrames(2); // 0.2 s into both waits

        var clock = t.Host.Clock;
        var (game, real, y, counts) = (clock.GameTime, clock.RealTime, ball.Transform.Position.Y, (c.Frames, c.Steps, c.AfterFrames));
        t.Host.Paused = true;
        t.Host.Paused = true; // no change, no event
        t.Host.RunFrames(50);   // 5 s of the time source
        // Compared exactly, without tolerance, so even one frame's worth of drift shows. The 5 s
        // is far more than any wait had left, so a wait that counted paused time would have ended.
        Assert.Equal((game, real, y), (clock.GameTime, clock.RealTime, ball.Transform.Position.Y));
        Assert.Equal((0f, 0f), (clock.FrameDelta, clock.UnscaledDelta));
        Assert.Equal(counts, (c.Frames, c.Steps, c.AfterFrames));
        Assert.Empty(c.Log);
        Assert.False(delayed);

        t.Host.Paused = false;
        t.Host.RunFrame();
        Assert.True(ball.Transform.Position.Y < y);
        Assert.Empty(c.Log); // 0.3 s of each wait was still to come, however long the pause
        // The routine's first wait has now had 0.2 + 0.1 + 0.3 = 0.6 s of unpaused time, past its
        // 0.5 s, while the second has barely begun.
        t.Host.RunFrames(3);
        Assert.Equal(["game"], c.Log);
        Assert.True(delayed);
        t.Host.RunFrames(5);
        Assert.Equal(["game", "real"], c.Log);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void WhilePausedTheInterfaceStillTakesClicksAndASceneSwitchEndsThePause()
    {
        using var t = new TestHost();
        var input = new ScriptedInput(540, 960);
        t.Host.Platform = new InputPlatform(input);
        Counter c = null!;
        t.Start(s =>
        {
            c = s.CreateObject("c").Attach<Counter>();
            var canvas = s.CreateObject("Canvas");
            canvas.Attach<UiCanvas>();
            var o = s.CreateObject("Toggle", canvas.Transform);
            o.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f), new Vector2(400, 200));
            o.Attach<UiImage>();
            o.Attach<UiButton>().Clicked += () => t.Host.Paused = !t.Host.Paused;
        });
        t.Host.RunFrame();
        int frames = c.Frames;
        input.Tap(new Vector2(270, 480)); // pressed in one frame, clicked in the next: that frame already stops
        t.Host.RunFrames(3);
        Assert.True(t.Host.Paused);
        // Of the three frames only the first, which takes the press, reaches OnFrame; the second
        // pauses on the click and the third is paused throughout.
        Assert.Equal(frames + 1, c.Frames);
        input.Tap(new Vector2(270, 480));
        t.Host.RunFrames(2);
        Assert.False(t.Host.Paused);
        Assert.Equal(frames + 1, c.Frames); // the click that resumes is a paused frame's own
        t.Host.RunFrame();
        Assert.Equal(frames + 2, c.Frames);

        t.Host.Paused = true;
        t.Host.Scenes.RegisterBuilder("Next", _ => { });
        t.Host.Scenes.Load("Next");
        // No frame runs between Load and this check, so the pause must end within the Load call
        // itself.
        Assert.False(t.Host.Paused);
    }

    [Fact]
    public void ObjectsShownDuringAPauseBeginOnlyAfterIt()
    {
        using var t = new TestHost();
        SceneObject later = null!;
        // Made inactive before Counter is attached, so the first frame cannot begin it and the
        // later activation falls inside the pause.
        t.Start(s => { later = s.CreateObject("later"); later.Active = false; later.Attach<Counter>(); });
        t.Host.RunFrame();
        t.Host.Paused = true;
        later.Active = true;
        t.Host.RunFrames(3);
        var c = later.Find<Counter>()!;
        Assert.Equal((0, 0), (c.Begins, c.Frames));
        t.Host.Paused = false;
        t.Host.RunFrame();
        // The first unpaused frame runs both OnBegin and OnFrame, so beginning late costs the
        // component no frame.
        Assert.Equal((1, 1), (c.Begins, c.Frames));
    }

    [Fact]
    public void RunForCountsPausedFramesSoItEnds()
    {
        using var t = new TestHost(frameTime: 0.5);
        t.Start(_ => { });
        t.Host.Paused = true;
        long before = t.Host.Clock.FrameCount;
        // Game and real time stand still during a pause, so a loop waiting on either would never
        // end. Counting frames gives 2 / 0.5 = 4.
        t.Host.RunFor(2);
        Assert.Equal(4, t.Host.Clock.FrameCount - before);
    }
}
