/*
 * Runs small scenes through a test host and checks which component hooks run, in what order and
 * how often. A test builds its scene in the Start callback, drives frames by hand and then
 * compares. Probe writes tagged entries to one static list, which is cleared just before the
 * stretch under test, while Thrower and StepCounter keep counts. Later tests cover errors in
 * hooks, fixed physics steps and scaled time.
 */
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Static, so entries outlive a test and must be cleared. Sharing it works because xUnit runs
    /// the tests of one class one after another.
    /// </summary>
    public static readonly List<string> Log = new();

    public class Probe : Wobblepath.Engine.Scenes.Component
    {
        public string Tag = "";
        void Add(string e) => Log.Add($"{Tag}.{e}");
        protected internal override void OnCreated() => Add("created");
        protected internal override void OnEnabled() => Add("enabled");
        protected internal override void OnDisabled() => Add("disabled");
        protected internal override void OnBegin() => Add("begin");
        protected internal override void OnFrame() => Add("frame");
        protected internal override void OnAfterFrame() => Add("after");
        protected internal override void OnPhysicsStep() => Add("step");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    /// <summary>
    /// The tag is set after Attach, so this relies on hooks waiting until the Start callback has
    /// returned; an earlier OnCreated would log ".created" with no tag. The tag is also the name
    /// that FindObject looks up.
    /// </summary>
    static Probe Make(Scene s, string tag, Transform? parent = null)
    {
        var o = s.CreateObject(tag, parent);
        var p = o.Attach<Probe>();
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void SceneStartCreatesInHierarchyOrderThenFramesRunInOrder()
    {
        Log.Clear();
        using var t = new TestHost(frameTime: 0.02);
        t.Start(s =>
        {
            var a = Make(s, "a");
            Make(s, "a1", a.Transform);
            Make(s, "b");
        });
        Assert.Equal(["a.created", "a.enabled", "a1.created", "a1.enabled", "b.created", "b.enabled"], Log);
        Log.Clear();
        t.Host.RunFrame();
        // A phase runs over the whole hierarchy before the next one begins. The 0.02 s frame
        // yields a single physics step, hence one step entry per probe.
        Assert.Equal(["a.begin", "a1.begin", "b.begin", "a.step", "a1.step", "b.step", "a.frame", "a1.frame", "b.frame", "a.after", "a1.after", "b.after"], Log);
    }

    [Fact]
    public void DeactivationDisablesSubtreeAndInactiveObjectsAreCreatedOnFirstActivation()
    {
        Log.Clear();
        using var t = new TestHost();
        Probe? parent = null, child = null, late = null;
        t.Start(s =>
        {
            parent = Make(s, "p");
            child = Make(s, "c", parent.Transform);
            late = Make(s, "late");
            // Switched off before its hooks have run, so creation is put off until the activation
            // below, which runs both hooks without needing a frame.
            late.Owner.Active = false;
        });
        Assert.DoesNotContain("late.created", Log);
        Log.Clear();
        parent!.Owner.Active = false;
        Assert.Equal(["p.disabled", "c.disabled"], Log);
        Assert.False(child!.IsActiveAndEnabled);
        Log.Clear();
        late!.Owner.Active = true;
        Assert.Equal(["late.created", "late.enabled"], Log);
    }

    [Fact]
    public void ScheduledDestructionWaitsForEndOfFrameAndImmediateDoesNot()
    {
        Log.Clear();
        using var t = new TestHost();
        Probe? a = null, b = null;
        t.Start(s => { a = Make(s, "a"); b = Make(s, "b"); Make(s, "b1", b.Transform); });
        t.Host.RunFrame();
        Log.Clear();
        a!.Owner.Destroy();
        Assert.False(a.IsDestroyed);
        t.Host.RunFrame();
        Assert.True(a.IsDestroyed);
        // it still took part in the frame it was destroyed in
        Assert.Equal(["a.frame", "a.after", "a.disabled", "a.destroyed"], Log.Where(l => l.StartsWith("a.")).TakeLast(4));
        Log.Clear();
        t.Scene.DestroyNow(b!.Owner);
        Assert.Equal(["b.disabled", "b.destroyed", "b1.disabled", "b1.destroyed"], Log);
        Assert.Null(t.Scene.FindObject("b1"));
    }

    [Fact]
    public void ErrorInHookIsReportedOnceAndLoopGoesOn()
    {
        using var t = new TestHost(failFast: false);
        t.Start(s => s.CreateObject("x").Attach<Thrower>());
        t.Host.RunFrames(3);
        Assert.Single(t.Errors, e => e.Contains("boom") && e.Contains("Thrower"));
        Assert.Equal(3, Thrower.Frames);
    }

    [Fact]
    public void FailFastRethrowsAtEndOfFrame()
    {
        using var t = new TestHost(failFast: true);
        t.Start(s => s.CreateObject("x").Attach<Thrower>());
        var e = Assert.Throws<InvalidOperationException>(() => t.Host.RunFrame());
        Assert.Equal("boom", e.Message);
    }

    public class Thrower : Wobblepath.Engine.Scenes.Component
    {
        public static int Frames;
        bool thrown;
        protected internal override void OnBegin() => Frames = 0;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the failing first frame is included and three frames
            // give 3.
            Frames++;
            if (!thrown) { thrown = true; throw new InvalidOperationException("boom"); }
        }
    }

    /// <summary>
    /// The step is 0.02 s, so 0.05 s holds two whole steps. The 10 s frame is cut to about 0.333 s,
    /// and 0.333 / 0.02 = 16.7 leaves 16.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]   // 0.05 -> 2 steps, 0.01 carried
    [InlineData(10.0, 16)]  // a stall is capped at 1/3 s
    public void FixedStepsComeFromTheAccumulator(double frame, int stepsFirstFrame)
    {
        using var t = new TestHost(frameTime: frame);
        StepCounter? c = null;
        t.Start(s => c = s.CreateObject("x").Attach<StepCounter>());
        t.Host.RunFrame();
        Assert.Equal(stepsFirstFrame, c!.Steps);
    }

    public class StepCounter : Wobblepath.Engine.Scenes.Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep()
        {
            // Inside a physics step Delta must be the fixed step, not the frame time. A failure
            // here throws before Steps grows, so the test's count would fall short too.
            Assert.Equal(FrameClock.PhysicsStep, EngineHost.Current!.Clock.Delta);
            Steps++;
        }
    }

    [Fact]
    public void TimeScaleScalesFrameTimeButNotRealTime()
    {
        using var t = new TestHost(frameTime: 0.1);
        t.Start(_ => { });
        t.Host.Clock.TimeScale = 0.5f;
        t.Host.RunFrames(4);
        // Each frame gives 0.1 * 0.5 = 0.05 s, so four add 0.2 s of scene time against 0.4 s of
        // real time.
        Assert.Equal(0.05f, t.Host.Clock.FrameDelta, 5);
        Assert.Equal(0.4, t.Host.Clock.RealTime, 5);
        Assert.Equal(0.2f, t.Host.Clock.SceneTime, 4);
    }
}
