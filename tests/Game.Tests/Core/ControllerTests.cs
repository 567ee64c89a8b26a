/*
 * Pins down the life cycle of a controller tree: which calls are allowed in which state, in what
 * order children and hooks run, and what remains after a failure. Probe controllers write each
 * hook, with the state it saw, into one shared log, and the tests compare that log with the exact
 * sequence expected. StateTable covers every pairing of five states and four operations; the other
 * tests cover trees that change or fail while being visited. Logs are often cleared after the
 * set-up so that they hold just the step under test.
 */
using System.Collections.Generic;
using Dependencies.Core.Controllers;

namespace Game.Tests.Core;

public class ControllerTests
{
    public enum Op { Init, Start, Stop, Dispose }

    /// <summary>Records every hook into a shared log and can run an action from a hook.</summary>
    private sealed class Probe : BaseController
    {
        /// <summary>
        /// The label in log entries; with a log shared between probes, it shows the order across
        /// the tree.
        /// </summary>
        private readonly string name;
        private readonly List<string> log;

        public Probe(string name, List<string> log)
        {
            this.name = name;
            this.log = log;
        }

        /// <summary>
        /// Opens the protected child list of the base class to the tests.
        /// </summary>
        public IReadOnlyList<IController> Children => children;
        public Action? InStart { get; set; }
        public Action? InStop { get; set; }

        /// <summary>
        /// The state is read while the hook runs, so an entry such as P.OnInit:Inited proves that
        /// the state changed before the hook was called.
        /// </summary>
        protected override void OnInit() => log.Add($"{name}.OnInit:{state}");
        protected override void OnStart()
        {
            // Logged before the action runs, so whatever the action causes appears after this
            // entry.
            log.Add($"{name}.OnStart:{state}");
            InStart?.Invoke();
        }
        protected override void OnStop()
        {
            log.Add($"{name}.OnStop:{state}");
            InStop?.Invoke();
        }
        protected override void OnDispose() => log.Add($"{name}.OnDispose:{state}");
    }

    /// <summary>
    /// A child whose Start fails while Init succeeds, so a parent can be brought to Inited first
    /// and then fail in the middle of its visit.
    /// </summary>
    private sealed class Throwing : IController
    {
        /// <summary>
        /// One shared instance lets the test check by reference that the parent passes on this very
        /// exception, unwrapped.
        /// </summary>
        public static readonly InvalidOperationException Error = new("child failed");
        public void Init() { }
        public void Start() => throw Error;
        public void Stop() { }
        public void Dispose() { }
        public BaseController Add<T>() where T : IController, new() => throw new NotSupportedException();
        public BaseController Add<T>(T controller) where T : IController => throw new NotSupportedException();
    }

    /// <summary>
    /// Has a parameterless constructor, which Add&lt;T&gt;() needs to create the child itself;
    /// Probe takes arguments and cannot be used there.
    /// </summary>
    private sealed class Plain : BaseController
    {
    }

    private sealed class WithData : BaseControllerWithData<string>
    {
        /// <summary>
        /// Shows the protected data of the base class to the test.
        /// </summary>
        public string Data => data;
    }

    private static void Apply(IController c, Op op)
    {
        switch (op)
        {
            case Op.Init: c.Init(); break;
            case Op.Start: c.Start(); break;
            case Op.Stop: c.Stop(); break;
            case Op.Dispose: c.Dispose(); break;
        }
    }

    /// <summary>
    /// Walks a new controller to the wanted state through permitted calls. None needs no call and
    /// matches no case. Disposed is reached straight from None, without Init.
    /// </summary>
    private static void BringTo(IController c, ControllerState state)
    {
        switch (state)
        {
            case ControllerState.Inited: c.Init(); break;
            case ControllerState.Running: c.Init(); c.Start(); break;
            case ControllerState.Stopped: c.Init(); c.Start(); c.Stop(); break;
            case ControllerState.Disposed: c.Dispose(); break;
        }
    }

    /// <summary>
    /// StateTable compares these texts exactly, so rewording a message in the controller breaks its
    /// rows.
    /// </summary>
    private const string NotInited = "Controller is not inited for start";
    private const string NotRunning = "Controller is not running";
    private const string Running = "Controller is running";

    // from, operation, resulting state, error message (null when the call is allowed).
    // A call that "does nothing" is a row whose resulting state equals the starting one without error.
    public static readonly TheoryData<ControllerState, Op, ControllerState, string?> Transitions = new()
    {
        { ControllerState.None, Op.Init, ControllerState.Inited, null },
        { ControllerState.None, Op.Start, ControllerState.None, NotInited },
        { ControllerState.None, Op.Stop, ControllerState.None, NotRunning },
        { ControllerState.None, Op.Dispose, ControllerState.Disposed, null },
        { ControllerState.Inited, Op.Init, ControllerState.Inited, null },
        { ControllerState.Inited, Op.Start, ControllerState.Running, null },
        { ControllerState.Inited, Op.Stop, ControllerState.Inited, NotRunning },
        { ControllerState.Inited, Op.Dispose, ControllerState.Disposed, null },
        { ControllerState.Running, Op.Init, ControllerState.Inited, null },
        { ControllerState.Running, Op.Start, ControllerState.Running, null },
        { ControllerState.Running, Op.Stop, ControllerState.Stopped, null },
        { ControllerState.Running, Op.Dispose, ControllerState.Running, Running },
        { ControllerState.Stopped, Op.Init, ControllerState.Inited, null },
        { ControllerState.Stopped, Op.Start, ControllerState.Stopped, NotInited },
        { ControllerState.Stopped, Op.Stop, ControllerState.Stopped, null },
        { ControllerState.Stopped, Op.Dispose, ControllerState.Disposed, null },
        { ControllerState.Disposed, Op.Init, ControllerState.Inited, null },
        { ControllerState.Disposed, Op.Start, ControllerState.Disposed, NotInited },
        { ControllerState.Disposed, Op.Stop, ControllerState.Disposed, NotRunning },
        { ControllerState.Disposed, Op.Dispose, ControllerState.Disposed, null },
    };

    /// <summary>
    /// Runs one row of the table on a parent with one child. A refused call must throw and leave
    /// everything untouched, a repeated call must do nothing, and a real change must reach the
    /// child before the parent's own hook.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void StateTable(ControllerState from, Op op, ControllerState expected, string? error)
    {
        var log = new List<string>();
        var parent = new Probe("P", log);
        var child = new Probe("C", log);
        parent.Add(child);
        BringTo(parent, from);
        Assert.Equal(from, parent.State);
        // Reaching the starting state has filled the log with its own hooks; they must not count
        // towards the operation under test.
        log.Clear();

        if (error != null)
        {
            var ex = Assert.Throws<InvalidOperationException>(() => Apply(parent, op));
            Assert.Equal(error, ex.Message);
            // An unchanged state and an empty log show that the check comes before any change, so
            // neither the child nor a hook was reached.
            Assert.Equal(from, parent.State);
            Assert.Empty(log);
            return;
        }

        Apply(parent, op);
        Assert.Equal(expected, parent.State);
        if (expected == from)
        {
            // Repeated call: no child is called again and the hook does not run again.
            Assert.Empty(log);
        }
        else
        {
            // Child first, then own hook, and the hook already sees the new state.
            Assert.Equal(new[] { $"C.On{op}:{expected}", $"P.On{op}:{expected}" }, log);
            Assert.Equal(expected, child.State);
        }
    }

    [Fact]
    public void EveryCallVisitsChildrenFirstToLastThenRunsOwnHook()
    {
        var log = new List<string>();
        var parent = new Probe("P", log);
        // Add returns the parent, not the child, so A and B become siblings.
        parent.Add(new Probe("A", log)).Add(new Probe("B", log));

        parent.Init();
        parent.Start();
        parent.Stop();
        parent.Init(); // a stopped tree is re-initialised from the children up
        parent.Dispose();

        Assert.Equal(new[]
        {
            "A.OnInit:Inited", "B.OnInit:Inited", "P.OnInit:Inited",
            "A.OnStart:Running", "B.OnStart:Running", "P.OnStart:Running",
            "A.OnStop:Stopped", "B.OnStop:Stopped", "P.OnStop:Stopped",
            "A.OnInit:Inited", "B.OnInit:Inited", "P.OnInit:Inited",
            "A.OnDispose:Disposed", "B.OnDispose:Disposed", "P.OnDispose:Disposed",
        }, log);
    }

    [Fact]
    public void ChildAppendedDuringVisitIsVisitedToo()
    {
        var log = new List<string>();
        var parent = new Probe("P", log);
        var late = new Probe("Late", log);
        // The lambda appends to the child list while the parent is still walking it, which an
        // ordinary foreach over a List would answer with an exception.
        var first = new Probe("A", log) { InStart = () => parent.Add(late) };
        parent.Add(first);
        parent.Init();
        // The late child is not in the tree when the parent is initialised, and Start on a
        // controller in state None throws, so it needs its own Init.
        late.Init();
        log.Clear();

        parent.Start();

        Assert.Equal(new[] { "A.OnStart:Running", "Late.OnStart:Running", "P.OnStart:Running" }, log);
    }

    [Fact]
    public void HookMayStopItsOwnController()
    {
        var log = new List<string>();
        var controller = new Probe("P", log);
        // Stop runs inside OnStart. This works because the state is already Running by then, and
        // the final Stopped shows that Start does not write the state again after its hook.
        controller.InStart = controller.Stop;
        controller.Init();
        log.Clear();

        controller.Start();

        Assert.Equal(ControllerState.Stopped, controller.State);
        Assert.Equal(new[] { "P.OnStart:Running", "P.OnStop:Stopped" }, log);
    }

    [Fact]
    public void FailingChildStopsTheVisitWithoutRollback()
    {
        var log = new List<string>();
        var parent = new Probe("P", log);
        var after = new Probe("B", log);
        // The failing child comes first, so B is still waiting when the exception ends the visit.
        parent.Add(new Throwing()).Add(after);
        parent.Init();
        log.Clear();

        var ex = Assert.Throws<InvalidOperationException>(parent.Start);

        Assert.Same(Throwing.Error, ex);
        // The parent was marked Running before it visited its children and stays so, while B
        // remains Inited and the parent's own OnStart is never logged. Callers cannot take a
        // failed Start to mean that the state is unchanged.
        Assert.Equal(ControllerState.Running, parent.State);
        Assert.Equal(ControllerState.Inited, after.State);
        Assert.Empty(log);
    }

    [Fact]
    public void FailingHookLeavesNewState()
    {
        var log = new List<string>();
        var controller = new Probe("P", log) { InStop = () => throw new InvalidOperationException("hook") };
        controller.Init();
        controller.Start();

        Assert.Throws<InvalidOperationException>(controller.Stop);

        Assert.Equal(ControllerState.Stopped, controller.State);
        // InStop still throws, so a second run of the hook would fail the test here.
        controller.Stop(); // already stopped: nothing happens, the hook is not retried
    }

    [Fact]
    public void AddChainsOnTheParentAndDoesNotStartLateChildren()
    {
        var log = new List<string>();
        var parent = new Probe("P", log);
        var a = new Probe("A", log);
        var b = new Probe("B", log);

        // Mixes both forms of Add: two take an existing instance, the last has the parent create
        // the child.
        BaseController returned = parent.Add(a).Add(b).Add<Plain>();

        Assert.Same(parent, returned);
        Assert.Equal(3, parent.Children.Count);
        Assert.Same(a, parent.Children[0]);
        Assert.Same(b, parent.Children[1]);
        Assert.IsType<Plain>(parent.Children[2]);

        parent.Init();
        parent.Start();
        var late = new Probe("Late", log);
        parent.Add(late);
        // Adding to a running parent does not bring the child up to the parent's state; the caller
        // must initialise and start it.
        Assert.Equal(ControllerState.None, late.State);
    }

    [Fact]
    public void ContainerPassesCallsOnAndDataControllerKeepsItsData()
    {
        var log = new List<string>();
        var root = new ControllersContainer();
        var child = new Probe("C", log);
        var withData = new WithData();
        // Set before Init and read after Dispose, so the value has to survive the whole life
        // cycle.
        withData.SetData("level-3");
        root.Add(child).Add(withData);

        root.Init();
        root.Start();
        root.Stop();
        root.Dispose();

        // The child can reach Disposed only if the container passed the calls on, since nothing
        // else touches it.
        Assert.Equal(ControllerState.Disposed, child.State);
        Assert.Equal("level-3", withData.Data);
    }
}
