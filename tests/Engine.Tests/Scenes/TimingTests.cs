/*
 * Checks the ways code can wait for the engine: routines stepped by the host, awaitable delays and
 * next-frame waits, and background scene loads. Tests advance time only by running frames, so each
 * resumption can be tied to a known frame. Async flows are started with the host's context
 * installed and the previous one restored right after, which makes their continuations run inside
 * the host's frames. The closing classes check when a load's outcome becomes visible and that
 * replacing a scene drops its pending waits.
 */
using System.Collections;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TimingTests
{
    public class Runner : Wobblepath.Engine.Scenes.Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Each entry marks one resumption: after a frame, after scaled time, and after a nested
        /// routine. Inner never waits, so "half", "inner" and "end" all land in the same frame.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start");
            yield return null;
            Log.Add("next");
            yield return new WaitSeconds(0.5f);
            Log.Add("half");
            yield return Inner();
            Log.Add("end");
        }
        IEnumerator Inner() { Log.Add("inner"); yield break; }
    }

    [Fact]
    public void RoutineWaitsScaledTimeAndEndsWithItsObject()
    {
        using var t = new TestHost(frameTime: 0.1);
        Runner? r = null;
        t.Start(s => r = s.CreateObject("r").Attach<Runner>());
        // Each 0.1 s frame now gives 0.05 s of game time, so the 0.5 s wait takes ten frames after
        // "next": nine reach only 0.45 s.
        t.Host.Clock.TimeScale = 0.5f;
        r!.StartRoutine(r.Waits());
        // StartRoutine runs the body up to its first yield before returning, so "start" is there
        // without a frame.
        Assert.Equal(["start"], r.Log);
        t.Host.RunFrame();
        Assert.Equal(["start", "next"], r.Log);
        t.Host.RunFrames(9); // 0.45 s of game time
        Assert.DoesNotContain("half", r.Log);
        t.Host.RunFrame();
        Assert.Equal(["start", "next", "half", "inner", "end"], r.Log);

        var again = r.StartRoutine(r.Waits());
        // Deactivating the owner ends the routine for good. Its second "start" was logged by
        // StartRoutine itself, but it never gets past the first yield, so "next" stays at one.
        r.Owner.Active = false;
        t.Host.RunFrames(3);
        Assert.True(again.IsDone);
        Assert.Equal(2, r.Log.Count(l => l == "start") );
        Assert.Equal(1, r.Log.Count(l => l == "next"));
    }

    [Fact]
    public async Task DelayUsesTheEngineClockAndResumesOnTheMainThread()
    {
        using var t = new TestHost(frameTime: 0.25);
        t.Start(_ => { });
        int frameSeen = -1;
        bool onMain = false;
        async Task Flow()
        {
            await Frames.Delay(600);
            frameSeen = (int)t.Host.Clock.FrameCount;
            onMain = SynchronizationContext.Current is MainThreadContext;
        }
        Task flow;
        var prev = SynchronizationContext.Current;
        // An await captures the context current when it suspends, so the host's context is needed
        // only during this call. The finally puts the old one back, or the test's own awaits would
        // be tied to the host too.
        SynchronizationContext.SetSynchronizationContext(t.Host.Context);
        try { flow = Flow(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
        // 0.6 s is reached at the third frame of 0.25 s (0.75 s)
        t.Host.RunFrames(2);
        Assert.False(flow.IsCompleted);
        t.Host.RunFrame();
        Assert.True(flow.IsCompleted);
        await flow;
        Assert.Equal(3, frameSeen);
        Assert.True(onMain);
    }

    [Fact]
    public void CancelledDelayAndFailuresReachTheAwaiter()
    {
        using var t = new TestHost();
        t.Start(_ => { });
        using var cts = new CancellationTokenSource();
        // Ten seconds is far beyond the single frame run here, so only the cancellation can
        // complete the task.
        var wait = Frames.Delay(10_000, cts.Token);
        cts.Cancel();
        t.Host.RunFrame();
        Assert.True(wait.IsCanceled);

        async Task Failing() { await Frames.NextFrame(); throw new InvalidOperationException("inside"); }
        Task f;
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(t.Host.Context);
        try { f = Failing(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
        t.Host.RunFrames(2);
        // GetResult rethrows the original exception, not an AggregateException, and Assert.Throws
        // accepts only the exact type. RunFrames did not throw: the failure stayed in the task for
        // its awaiter.
        Assert.Equal("inside", Assert.Throws<InvalidOperationException>(() => f.GetAwaiter().GetResult()).Message);
    }

    [Fact]
    public void UnawaitedFailureIsReportedOnce()
    {
        using var t = new TestHost(failFast: false);
        t.Start(_ => { });
        async Task Failing() { await Frames.NextFrame(); throw new InvalidOperationException("lost"); }
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(t.Host.Context);
        // Nobody awaits this task, so Forget is the only route by which its failure can reach the
        // host's error list.
        try { Failing().Forget(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
        t.Host.RunFrames(3);
        Assert.Single(t.Errors, e => e.Contains("lost"));
    }

    [Fact]
    public void NextFrameWaitsAreReusedYetEachResumesOnceAFrameAndOnlyOnce()
    {
        using var t = new TestHost();
        t.Start(_ => { });
        var frames = new List<long>();
        ValueTask first = default;
        async Task Loop()
        {
            for (int i = 0; i < 4; i++)
            {
                var wait = Frames.NextFrame();
                // Copies the handle, not the wait behind it, so it can be tried again after that
                // wait has been consumed.
                if (i == 0) first = wait;
                await wait;
                frames.Add(t.Host.Clock.FrameCount);
            }
        }
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(t.Host.Context);
        Task loop;
        try { loop = Loop(); } finally { SynchronizationContext.SetSynchronizationContext(prev); }
        long start = t.Host.Clock.FrameCount;
        // Two frames more than the four iterations need, so a wait that resumed twice would add
        // extra entries.
        t.Host.RunFrames(6);
        Assert.True(loop.IsCompletedSuccessfully);
        Assert.Equal([start + 1, start + 2, start + 3, start + 4], frames);
        // the first wait's pooled source has served the later ones: its old handle is refused
        Assert.Throws<InvalidOperationException>(() => first.GetAwaiter().GetResult());
    }

    [Fact]
    public void RestartRoutineReusesOnlyAFinishedHandleOfItsOwn()
    {
        using var t = new TestHost();
        Runner? a = null, b = null;
        t.Start(s => { a = s.CreateObject("a").Attach<Runner>(); b = s.CreateObject("b").Attach<Runner>(); });
        IEnumerator Once() { yield return null; }

        var handle = a!.RestartRoutine(null, Once());
        var running = a.RestartRoutine(handle, Once());
        Assert.NotSame(handle, running); // still running: a new one
        t.Host.RunFrames(2);
        Assert.True(handle.IsDone && running.IsDone);
        var again = a.RestartRoutine(handle, Once());
        // Reuse returns the same object with IsDone false again, so anyone still holding the old
        // handle now sees the new run.
        Assert.Same(handle, again);
        Assert.False(again.IsDone);
        Assert.NotSame(running, b!.RestartRoutine(running, Once())); // another component's handle
        // stopped but still in the runner's list until its next pass: not reused
        a.StopRoutine(again);
        Assert.NotSame(again, a.RestartRoutine(again, Once()));
        t.Host.RunFrames(2);
        // Finished and stopped routines alike have left the scene's list by now.
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowed()
    {
        using var t = new TestHost();
        t.Write("Scenes/Next.json", """{"kind":"scene","name":"Next","objects":[{"name":"marker"}]}""");
        t.Start(_ => { }, "Boot");
        var op = t.Host.Scenes.LoadAsync("Next");
        t.Host.RunFrame();
        Assert.Equal(0.9f, op.Progress);
        // Without AllowActivation, further frames neither raise the progress nor switch the scene;
        // once it is set, a single frame does both.
        t.Host.RunFrames(3);
        Assert.Equal("Boot", t.Scene.Name);
        Assert.Equal(0.9f, op.Progress);
        op.AllowActivation = true;
        t.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Next", t.Scene.Name);
        Assert.NotNull(t.Scene.FindObject("marker"));
    }
}

public class BackgroundLoadTests
{
    /// <summary>
    /// The cases are a missing file, JSON cut off midway and a valid scene; the first two must end
    /// in an error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"kind\": \"scene\", \"objects\": [ ")]
    [InlineData("""{"kind":"scene","name":"Next","objects":[{"name":"marker"}]}""")]
    public void WhatTheLoaderReachesShowsOnlyAtTheEndOfAFrame(string? file)
    {
        using var t = new TestHost();
        if (file != null) t.Write("Scenes/Next.json", file);
        t.Start(_ => { }, "Boot");
        var op = t.Host.Scenes.LoadAsync("Next");
        // The loader is done long before the frame ends; a caller that reads the load twice and
        // subscribes in between must still find it as it was when it started.
        Assert.True(SpinWait.SpinUntil(() => op.Preparation!.IsCompleted, 5000));
        // Preparation has finished, yet the operation still looks untouched: progress and error
        // are published by the frame, not by the loader.
        Assert.Equal(0f, op.Progress);
        Assert.Null(op.Error);
        t.Host.RunFrame();
        // With no file the left side is null, and null == true is false, so that case takes the
        // error branch.
        if (file?.Contains("marker") == true)
        {
            Assert.Null(op.Error);
            Assert.Equal(0.9f, op.Progress);
        }
        else
        {
            Assert.Contains("\"Next\"", op.Error!.Message);
            Assert.True(op.Progress < 0.9f);
        }
    }
}

public class SceneReplacementTests
{
    public class Waiter : Wobblepath.Engine.Scenes.Component
    {
        /// <summary>
        /// Static, so the test can still read it once the scene that held the component has been
        /// replaced.
        /// </summary>
        public static readonly List<string> Log = new();
        protected internal override void OnCreated()
        {
            Flow().Forget();
            StartRoutine(Routine());
        }
        async Task Flow()
        {
            await Frames.Delay(500);
            Log.Add("delay resumed");
            await Frames.NextFrame();
            Log.Add("next frame resumed");
        }
        System.Collections.IEnumerator Routine()
        {
            yield return new WaitSeconds(0.5f);
            Log.Add("routine resumed");
        }
    }

    [Fact]
    public void WaitsRoutinesAndContinuationsOfAReplacedSceneNeverRun()
    {
        Waiter.Log.Clear();
        using var t = new TestHost();
        t.Start(s => s.CreateObject("w").Attach<Waiter>(), "Old");
        // These frames must total less than 0.5 s, or the waits would end in the old scene and
        // fill the log.
        t.Host.RunFrames(5);
        t.Host.Scenes.RegisterBuilder("New", _ => { });
        t.Host.Scenes.Load("New");
        // Two seconds is four times either wait, so one that survived the switch would have logged
        // by now.
        t.Host.RunFor(2);
        Assert.Empty(Waiter.Log);
    }
}
