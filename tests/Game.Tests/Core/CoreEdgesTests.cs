/*
 * Checks edge cases of the small pieces the game is built on: scene loading, tick and event
 * listeners, controller children and the particle culler. The listener tests mostly call the
 * classes directly, while loading, ticking and culling need a GameHost, because their work is
 * carried forward by its frames. Fake loads and counters take the place of real ones so that each
 * step can be set by hand between frames.
 */
using System.Numerics;
using Wobblepath.Engine.Core;
using Dependencies.Core;
using Dependencies.Core.Controllers;
using Dependencies.Core.Extentions.Injection;
using Dependencies.Core.Observer;
using Dependencies.VFX;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Core;

/// <summary>The small framework pieces at their edges: null listeners, listeners held twice, the culler's children.</summary>
public class CoreEdgesTests
{
    private sealed class Counter : IFrameTickable
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    private sealed class Held : BaseValueContainer<int>;

    /// <summary>
    /// A load the test controls: IsDone stays false, so an Error is what can end the waiting.
    /// </summary>
    private sealed class FailingLoad : Wobblepath.Engine.Core.ISceneLoad
    {
        public float Progress { get; set; }
        public bool AllowActivation { get; set; }
        public bool IsDone => false;
        public Wobblepath.Engine.Content.ContentException? Error { get; set; }
    }

    [Fact]
    public void ALoadThatFailsMidWayReportsTheFailureAndNoFurtherProgress()
    {
        using var h = new GameHost();
        h.Start(_ => { });
        var load = new FailingLoad { Progress = 0.2f };
        var op = new Dependencies.Core.Engine.Scenes.LoadingOperation(load);
        var log = new List<string>();
        op.SubscribeOnProgress(p => log.Add($"progress {p}"));
        op.SubscribeOnFinish(_ => log.Add("finish"));
        op.SubscribeOnFail(_ => log.Add("fail"));
        // The loading loop is started without being awaited and moves on as the host runs frames,
        // so the fake load can be changed between them.
        Dependencies.Core.Engine.Scenes.SceneLoader.Loading(op).Forget();
        h.Host.RunFrame();
        // Progress and Error are set before the same frame. The log must show fail without
        // progress 0.4, so the error has to be looked at first; the extra frames would reveal a
        // repeated report.
        load.Progress = 0.4f;
        load.Error = new Wobblepath.Engine.Content.ContentException("Scenes/Game.json: broken");
        h.Host.RunFrames(3);
        Assert.Equal(["progress 0.2", "fail"], log);
    }

    [Fact]
    public void ATickableSubscribedTwiceIsTakenOutOnceAtATime()
    {
        using var h = new GameHost();
        TicksObserver? ticks = null;
        h.Start(s => ticks = s.CreateObject("TicksObserver").Attach<TicksObserver>());
        var c = new Counter();
        ticks!.Subscribe(c);
        ticks.Subscribe(c);
        // Two subscriptions minus one leave a single tick per dispatch. Removing every match would
        // give 0, and ignoring the duplicate on subscribing would give 0 as well.
        ticks.Unsubscribe(c);
        ticks.DispatchFrame();
        Assert.Equal(1, c.Ticks);
        ticks.Unsubscribe(c);
        ticks.DispatchFrame();
        Assert.Equal(1, c.Ticks);
    }

    [Fact]
    public void RemovingSaysWhetherAnythingWasThere()
    {
        Action a = () => { }, b = () => { };
        var list = Array.Empty<Action>();
        // The list is a plain array passed by ref, since adding or removing has to put a new array
        // into the variable.
        Assert.False(ListenerList.Remove(ref list, a));
        ListenerList.Add(ref list, a);
        ListenerList.Add(ref list, b);
        // A separate lambda is a different delegate even with the same empty body, so nothing
        // matches and the list stays as it was.
        Assert.False(ListenerList.Remove(ref list, () => { }));
        Assert.True(ListenerList.Remove(ref list, a));
        Assert.Equal([b], list);
        Assert.True(ListenerList.Remove(ref list, b));
        Assert.Empty(list);
    }

    [Fact]
    public void ANullListenerOrChildIsRefusedOrIgnoredAndAValueIsHeld()
    {
        var channel = new BaseObserver<int>();
        int heard = 0;
        // The null must not be stored, or Publish below would fail when it tried to call it.
        channel.Subscribe(null!);
        channel.Subscribe(v => heard = v);
        channel.Unsubscribe(null!);
        channel.Publish(4);
        Assert.Equal(4, heard);

        Assert.Throws<ArgumentNullException>(() => new ControllersContainer().Add<IController>(null!));

        // The parameter name shows that the method rejects null itself, rather than failing
        // somewhere deeper.
        Assert.Equal("str", Assert.Throws<ArgumentNullException>(() => Dependencies.Core.Extentions.StringExtentions.ToInt(null!)).ParamName);

        var held = new Held();
        held.Set(7);
        Assert.Equal(7, held.Value);
    }

    [Fact]
    public void TheCullerPausesAndPlaysTheChildEffectsAndReleasesItsGroupWhenGone()
    {
        using var g = new GameHost();
        ParticleEmitter fx = null!, child = null!;
        MeshDrawer hidden = null!;
        ParticleSystemCuller culler = null!;
        ViewCamera cam = null!;
        g.Start(s =>
        {
            cam = s.CreateObject("Camera").Attach<ViewCamera>();
            cam.Far = 50;
            var o = s.CreateObject("Effect");
            o.Transform.Position = new Vector3(0, 0, 20);
            fx = o.Attach<ParticleEmitter>();
            // With PlayOnBegin off, the emitters do not start by themselves, so the playing seen
            // later must come from the culler.
            fx.Settings = new ParticleSettings { Duration = 1, Looping = true, RateOverTime = 50, StartLifetime = 2, PlayOnBegin = false };
            var sub = s.CreateObject("Sparks", o.Transform);
            child = sub.Attach<ParticleEmitter>();
            child.Settings = new ParticleSettings { Duration = 1, Looping = true, RateOverTime = 50, StartLifetime = 2, PlayOnBegin = false };
            var part = s.CreateObject("Blob", o.Transform);
            part.Attach<MeshSource>();
            hidden = part.Attach<MeshDrawer>();
            // An inactive child is easily missed by a search of the tree; the drawer checks below
            // prove that it was collected.
            part.Active = false;
            culler = o.Attach<ParticleSystemCuller>();
            culler.Reset(); // its own emitter and every drawable below, the inactive one too
        });
        g.Host.RunFrames(3);
        Assert.True(fx.IsPlaying && child.IsPlaying, "in view: the effect and its children play");
        Assert.True(hidden.Enabled);

        // Half a turn about Y makes the camera look down -z, leaving the effect at z 20 behind it.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        g.Host.RunFrames(3);
        Assert.True(fx.IsPaused && child.IsPaused, "out of view: the children pause too");
        Assert.False(hidden.Enabled);

        // The group is kept in a local because the culler may let go of it when destroyed; the
        // check needs the object itself.
        var group = culler.Group!;
        culler.Destroy();
        g.Host.RunFrame();
        Assert.True(group.IsReleased);
    }
}
