/*
 * Checks the controller and command factories, the tick dispatcher, the timed task helpers and the
 * scene loading operation, mostly against a headless GameHost. Its clock is virtual, so time moves
 * only when a test runs frames, and a test must start a scene before it builds a container or a
 * timed task. The small controllers, commands and tickables at the top write what happens to them
 * into lists, and the tests compare those lists to prove order as well as content.
 */
using Core.Commands;
using Core.Commands.Base;
using Dependencies.Core.Controllers;
using Dependencies.Core.Engine.Scenes;
using Dependencies.Core.Extentions;
using Dependencies.Core.Extentions.Injection;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Core;

public class Dependency;

public class InjectedController : BaseController
{
    [Injected] public Dependency? dependency;
    public List<string> calls = new();
    /// <summary>
    /// Logs "init-after-fields" only if the field already holds the very object passed in, so one
    /// entry proves both that fields are injected before methods and that both got the same single
    /// instance.
    /// </summary>
    [Injected] void Init(Dependency d) => calls.Add(dependency == d ? "init-after-fields" : "init");
}

public class DataController : BaseControllerWithData<string>
{
    public string? Data => data;
}

public class RecordingCommand : BaseCommandWithData<int>
{
    /// <summary>
    /// Static because the executer creates the command itself and the test gets no reference to it.
    /// Clear it before use, since it outlives a test.
    /// </summary>
    public static readonly List<string> Log = new();
    [Injected] public Dependency? dependency;
    public override void Execute() => Log.Add($"execute {data} {(dependency != null ? "injected" : "")}");
}

public class FailingAtOnce : ICommandAwaitable
{
    /// <summary>
    /// Throws before any Task exists, unlike an async method, which would hand back a faulted task.
    /// </summary>
    public Task ExecuteAwaitable() => throw new InvalidOperationException("at once");
}

public class FrameworkTests
{
    /// <summary>
    /// Needs a started host, because the container is built over the active scene.
    /// </summary>
    static Container NewContainer(GameHost h)
    {
        var c = new Container(h.Scene, h.Content);
        c.BindSingle<Dependency>();
        c.BindSingle<ControllersFactory>();
        c.BindSingle<CommandsFactory>();
        c.BindSingle<CommandsExecuter>();
        return c;
    }

    [Fact]
    public void FactoriesReturnFreshInjectedObjects()
    {
        using var h = new GameHost();
        h.Start(_ => { });
        var c = NewContainer(h);
        var f = c.Resolve<ControllersFactory>();
        var a = f.Create<InjectedController>();
        var b = f.Create<InjectedController>();
        Assert.NotSame(a, b);
        Assert.NotNull(a.dependency);
        Assert.Equal(["init-after-fields"], a.calls);
        // A factory injects a controller but does not init it, so starting it straight away must
        // be refused.
        a.Start_ShouldFail();
        Assert.Equal("payload", f.Create<DataController, string>("payload").Data);

        RecordingCommand.Log.Clear();
        c.Resolve<CommandsExecuter>().Execute<RecordingCommand, int>(7);
        Assert.Equal(["execute 7 injected"], RecordingCommand.Log);
    }

    [Fact]
    public void AwaitableCommandThatThrowsAtOnceReturnsAFaultedOperation()
    {
        using var h = new GameHost();
        h.Start(_ => { });
        // The executer has to catch the synchronous throw and turn it into a faulted task;
        // otherwise this line itself would throw. Task.Exception wraps the error in an
        // AggregateException, hence the InnerException below.
        var task = NewContainer(h).Resolve<CommandsExecuter>().ExecuteAwaitable<FailingAtOnce>();
        Assert.True(task.IsFaulted);
        Assert.Equal("at once", task.Exception!.InnerException!.Message);
    }

    sealed class Tickable(List<string> log, string name) : IFrameTickable, IPhysicsTickable
    {
        public Action? OnTick;
        /// <summary>
        /// The name is logged before OnTick runs, so a tick that throws still leaves its entry.
        /// </summary>
        public void Tick() { log.Add(name); OnTick?.Invoke(); }
        public void FixedTick() => log.Add(name + ".fixed");
    }

    [Fact]
    public void TickDispatchUsesTheListOfThePassAndErrorsEndOnlyThatPass()
    {
        // Fail-fast is off so that the failing tick further down ends up in h.Errors and RunFrame
        // returns normally.
        using var h = new GameHost(frameTime: 0.02, failFast: false);
        TicksObserver? ticks = null;
        h.Start(s => ticks = s.CreateObject("TicksObserver").Attach<TicksObserver>());
        var log = new List<string>();
        var a = new Tickable(log, "a");
        var b = new Tickable(log, "b");
        // The casts choose the overload: Tickable implements both interfaces, and the frame and
        // physics lists are subscribed to separately.
        ticks!.Subscribe((IFrameTickable)a);
        ticks.Subscribe((IFrameTickable)b);
        ticks.Subscribe((IPhysicsTickable)b);
        // Removes b in the middle of the frame pass. b still ticks in that pass, because the pass
        // keeps the list it began with, and is missing from the next one.
        a.OnTick = () => ticks.Unsubscribe((IFrameTickable)b);
        h.Host.RunFrame();
        Assert.Equal(["b.fixed", "a", "b"], log);
        log.Clear();
        h.Host.RunFrame();
        Assert.Equal(["b.fixed", "a"], log);

        // Removing an object that was never subscribed must change nothing.
        ticks.Unsubscribe((IFrameTickable)new Tickable(log, "stranger"));
        // a now throws ahead of b, so b loses its frame tick, while its fixed tick, from the
        // earlier physics pass, is still logged.
        a.OnTick = () => throw new InvalidOperationException("tick failed");
        ticks.Subscribe((IFrameTickable)b);
        log.Clear();
        h.Host.RunFrame();
        Assert.Equal(["b.fixed", "a"], log);
        Assert.Contains(h.Errors, e => e.Contains("tick failed"));
    }

    [Fact]
    public void DoWithProgressReportsWithinTheCallThenOncePerFrame()
    {
        using var h = new GameHost(frameTime: 0.25);
        h.Start(_ => { });
        h.Host.RunFrame(); // a frame of 0.25 s is the current frame time
        var seen = new List<float>();
        var op = TaskExtentions.DoWithProgress(1f, seen.Add);
        // The current frame time counts at once: 0.25 s of 1 s is reported before the call
        // returns.
        Assert.Equal([0.25f], seen);
        h.Host.RunFrames(3);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
        // The report of 1 and the completion are one frame apart, so code awaiting the operation
        // resumes a frame after the last value.
        Assert.False(op.IsCompleted);
        h.Host.RunFrame();
        Assert.True(op.IsCompleted);
        Assert.True(TaskExtentions.DoWithProgress(0, seen.Add).IsCompleted);
    }

    [Fact]
    public void DoWithProgressRunsAtItsLengthThroughTheCurve()
    {
        using var h = new GameHost(frameTime: 0.25);
        h.Start(_ => { });
        h.Host.RunFrame();
        var seen = new List<float>();
        // Each frame adds 0.25 / 2 = 0.125 of progress, which the line from (0, 0) to (1, 10) maps
        // to steps of 1.25. Eight reports, one in the call and seven from frames, reach 10.
        var op = TaskExtentions.DoWithProgress(2f, FloatCurve.Linear(0, 0, 1, 10), seen.Add);
        h.Host.RunFrames(7);
        Assert.Equal([1.25f, 2.5f, 3.75f, 5f, 6.25f, 7.5f, 8.75f, 10f], seen);
        Assert.False(op.IsCompleted);
        h.Host.RunFrame();
        Assert.True(op.IsCompleted);
    }

    [Theory]
    [InlineData(0.0001f, 1)]
    [InlineData(0.1f, 100)]
    [InlineData(0f, 0)]
    public void WaitRoundsUpToWholeMilliseconds(float seconds, int expectedMs)
    {
        // Frames of half a millisecond are fine enough to tell whole milliseconds apart; the
        // tolerance of 0.0006 s below is just over one frame. A wait of 0.0001 s must therefore
        // last 1 ms, and one of 0.1 s must not become 101 ms.
        using var h = new GameHost(frameTime: 0.0005);
        h.Start(_ => { });
        var start = h.Host.Clock.RealTime;
        var w = TaskExtentions.Wait(seconds);
        h.Host.RunUntil(() => w.IsCompleted);
        Assert.Equal(expectedMs / 1000.0, h.Host.Clock.RealTime - start, 0.0006);
        // The block body with a discard makes the lambda an Action, so the exception has to come
        // from the call itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = TaskExtentions.Wait(-1); });
    }

    /// <summary>
    /// Plays back a list of progress values, one per NextFrame, and stays on the last one. IsDone
    /// is false throughout, so a finish can only come from the progress value.
    /// </summary>
    sealed class FakeLoad(params float[] steps) : ISceneLoad
    {
        int frame;
        public float Progress => steps[Math.Min(frame, steps.Length - 1)];
        public bool AllowActivation { get; set; }
        public bool IsDone => false;
        public void NextFrame() => frame++;
    }

    [Fact]
    public void LoadingReportsEachFrameThenFinishAndWaitsForActivation()
    {
        using var h = new GameHost();
        h.Start(_ => { });
        var fake = new FakeLoad(0.3f, 0.6f, 0.9f);
        var op = new LoadingOperation(fake);
        var log = new List<string>();
        op.SubscribeOnProgress(p => log.Add($"progress {p}"));
        op.SubscribeOnFinish(_ => log.Add("finish"));
        SceneLoader.Loading(op).Forget();
        // Nothing is reported inside the call, which is why the first value, 0.3, never shows up
        // in the log.
        Assert.Empty(log);
        // The fake moves on before the host's frame, so that frame reads 0.6 and the next one 0.9.
        fake.NextFrame(); h.Host.RunFrame();
        fake.NextFrame(); h.Host.RunFrame();
        Assert.Equal(["progress 0.6", "progress 0.9", "finish"], log);
        // Finishing does not activate the scene; the load is released only when the operation is
        // told to allow it.
        Assert.False(fake.AllowActivation);
        op.AllowActivation();
        Assert.True(fake.AllowActivation);
    }

    [Fact]
    public void ALoadReadyAtOnceStillReportsFinishToALateSubscriber()
    {
        using var h = new GameHost();
        h.Start(_ => { });
        var op = new LoadingOperation(new FakeLoad(0.9f));
        SceneLoader.Loading(op).Forget();
        bool finished = false;
        // Subscribed after loading began with a load already at 0.9. The finish must wait for the
        // next frame, or this listener would miss it.
        op.SubscribeOnFinish(_ => finished = true);
        h.Host.RunFrame();
        Assert.True(finished);
    }
}

static class ControllerAssertions
{
    /// <summary>
    /// Assert.Throws demands exactly InvalidOperationException, not a derived type, and the message
    /// is compared in full, so rewording it breaks the test.
    /// </summary>
    public static void Start_ShouldFail(this IController c) =>
        Assert.Equal("Controller is not inited for start", Assert.Throws<InvalidOperationException>(c.Start).Message);
}
