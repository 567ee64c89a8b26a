/*
 * Checks when a visibility group reports that a watched sphere came into or went out of a camera's
 * view. Most tests build their own VisibilitySystem, attach a group and an event list through
 * Watch, and call Evaluate by hand, with FixedView standing in for a camera. The last two use a
 * TestHost instead, where running a frame does the evaluating. Expected events follow from one
 * rule: spheres start invisible and only a change is reported.
 */
using System.Numerics;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Culling;

public class VisibilityGroupTests
{
    /// <summary>A camera at the origin looking down +z with a 40 unit far plane.</summary>
    private sealed class FixedView(float far = 40f) : IViewSource
    {
        /// <summary>
        /// Kept as a field so tests can set View.Far or View.Position in place between evaluations.
        /// </summary>
        public CameraView View = new(Vector3.Zero, Quaternion.Identity, 60f, 0.3f, far, 1f);
        public bool Seeing = true;
        /// <summary>
        /// Fills in the view even when it answers false, so a group has to go by the returned value
        /// and not by what the view holds.
        /// </summary>
        public bool TryGetView(out CameraView view) { view = View; return Seeing; }
    }

    /// <summary>
    /// Subscribes before anything is evaluated, so the list holds the events from the first one on,
    /// in the order raised. The tests index into it on that basis.
    /// </summary>
    private static (VisibilityGroup Group, List<VisibilityChange> Events) Watch(VisibilitySystem sys, IViewSource cam, params WatchedSphere[] spheres)
    {
        var g = new VisibilityGroup(sys) { Viewer = cam };
        g.SetSpheres(spheres);
        var events = new List<VisibilityChange>();
        g.VisibilityChanged += events.Add;
        return (g, events);
    }

    /// <summary>
    /// The far plane cases show that the radius counts: at z 40.5 with radius 1 the nearest point
    /// is at 39.5, inside 40, while at z 45 it is at 44 and out of reach.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]     // straight ahead
    [InlineData(0, 0, -10, 1, false)]   // behind
    [InlineData(30, 0, 10, 1, false)]   // far off to the side
    [InlineData(7, 0, 10, 1.5f, true)]  // just outside the edge, but the radius reaches in
    [InlineData(0, 0, 45, 1, false)]    // beyond the far distance
    [InlineData(0, 0, 40.5f, 1, true)]  // straddles the far plane
    public void FirstEvaluationReportsOnlySpheresInView(float x, float y, float z, float r, bool visible)
    {
        var sys = new VisibilitySystem();
        var (g, events) = Watch(sys, new FixedView(), new WatchedSphere(new Vector3(x, y, z), r));
        sys.Evaluate();
        Assert.Equal(visible, g.IsVisible(0));
        if (visible) Assert.Equal([new VisibilityChange(0, true, false)], events);
        else Assert.Empty(events); // everything starts invisible: nothing changed
    }

    [Fact]
    public void ReportsEachChangeOnceAndFollowsTheFarDistance()
    {
        var sys = new VisibilitySystem();
        var cam = new FixedView(far: 20);
        var (g, events) = Watch(sys, cam, new WatchedSphere(new Vector3(0, 0, 10), 1), new WatchedSphere(new Vector3(0, 0, 30), 1));
        sys.Evaluate();
        sys.Evaluate();
        // The second evaluation added nothing, and the sphere at 30 is missing because its nearest
        // point, 29, lies past the far distance of 20.
        Assert.Equal([new VisibilityChange(0, true, false)], events);

        cam.View.Far = 50; // the far distance changes at run time
        sys.Evaluate();
        Assert.Equal(new VisibilityChange(1, true, false), events[^1]);

        cam.View.Position = new Vector3(0, 0, 60); // both now behind the camera
        sys.Evaluate();
        // Two appearances and then two disappearances make four; the slice below checks that the
        // later pair are the disappearances.
        Assert.Equal(4, events.Count);
        Assert.All(events[2..], e => Assert.True(e.Disappeared));

        cam.Seeing = false; // a camera that is gone sees nothing
        // Back at the origin with a far distance of 50, both spheres would be in view again, so an
        // unchanged count can only come from Seeing being false.
        cam.View.Position = Vector3.Zero;
        sys.Evaluate();
        Assert.Equal(4, events.Count);
    }

    [Fact]
    public void SpheresAreFixedWhenSetAndCountLimitsThem()
    {
        var sys = new VisibilitySystem();
        var spheres = new[] { new WatchedSphere(new Vector3(0, 0, 10), 1), new WatchedSphere(new Vector3(0, 0, 12), 1) };
        var (g, events) = Watch(sys, new FixedView(), spheres);
        // Leaves sphere 1 out of the evaluation although it is in view at z 12, so only index 0
        // may be reported.
        g.SetSphereCount(1);
        spheres[0] = new WatchedSphere(new Vector3(0, 0, -50), 1); // editing the caller's array moves nothing
        sys.Evaluate();
        // Sphere 0 is still judged at z 10. Had the edit reached the group, it would be behind the
        // camera and the list would be empty.
        Assert.Equal([new VisibilityChange(0, true, false)], events);
        // Only two spheres were set, so a count of three is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.SetSphereCount(3));
    }

    [Fact]
    public void ReleaseStopsCallbacksEvenFromInsideAnother()
    {
        var sys = new VisibilitySystem();
        var cam = new FixedView();
        var (a, aEvents) = Watch(sys, cam, new WatchedSphere(new Vector3(0, 0, 10), 1));
        var (b, bEvents) = Watch(sys, cam, new WatchedSphere(new Vector3(0, 0, 10), 1));
        // Both groups watch the same sphere, so b would report in this same evaluation if the
        // release inside a's callback did not take effect at once.
        a.VisibilityChanged += _ => b.Release();
        sys.Evaluate();
        Assert.Single(aEvents);
        Assert.Empty(bEvents);
        Assert.True(b.IsReleased);
        Assert.Equal(1, sys.GroupCount);
        a.Release();
        // Releasing twice must be harmless: the group count stays at 0 and nothing is thrown.
        a.Release();
        Assert.Equal(0, sys.GroupCount);
        Assert.Throws<ObjectDisposedException>(() => a.SetSpheres([]));
    }

    [Fact]
    public void TheRunningEngineEvaluatesOncePerFrame()
    {
        using var t = new TestHost();
        ViewCamera? cam = null;
        t.Start(s =>
        {
            var o = s.CreateObject("cam");
            cam = o.Attach<ViewCamera>();
            cam.Far = 100;
        });
        var events = new List<VisibilityChange>();
        // No system is passed here, so the group is evaluated by the running engine. It outlives
        // the local scope unless released, hence the finally block.
        var g = new VisibilityGroup { Viewer = cam };
        g.SetSpheres([new WatchedSphere(new Vector3(0, 0, 20), 1)]);
        g.VisibilityChanged += events.Add;
        try
        {
            Assert.Empty(events); // nothing before the frame runs
            t.Host.RunFrame();
            Assert.Single(events);
            cam!.Far = 10;
            // With the far distance at 10, the sphere at 20 drops out in the first of these
            // frames; the other two must add no event.
            t.Host.RunFrames(3);
            Assert.Equal(2, events.Count);
            Assert.False(events[1].IsVisible);
            cam.Owner.Active = false;
            // A far distance of 100 would bring the sphere back, so the unchanged count below is
            // due to the inactive camera alone.
            cam.Far = 100;
            t.Host.RunFrame();
            Assert.Equal(2, events.Count); // an inactive camera sees nothing
        }
        finally { g.Release(); }
    }

    [Fact]
    public void AGroupMadeBeforeItsSceneStartsIsStillEvaluated()
    {
        using var t = new TestHost();
        var view = new FixedView();
        var events = new List<VisibilityChange>();
        var g = new VisibilityGroup { Viewer = view }; // no scene is active yet (a background load)
        g.SetSpheres([new WatchedSphere(new Vector3(0, 0, 10), 1)]);
        g.VisibilityChanged += events.Add;
        try
        {
            // The scene starts only after the group exists and is subscribed; that order is what
            // this test is about.
            t.Start(_ => { });
            t.Host.RunFrame();
            Assert.Single(events);
        }
        finally { g.Release(); }
    }
}
