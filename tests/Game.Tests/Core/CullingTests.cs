/*
 * Tests how visibility changes reach their listeners, first through CullingObserver and then
 * through ParticleSystemCuller. Make builds a scene with a known camera and an observer wired to
 * it, and the tests place spheres or effects inside or outside its view. Changes arrive when the
 * host runs a frame, so every move of the camera is followed by frames before anything is checked.
 * VisibilitySystem.Shared is common to all of them, so its groups must be released and its count
 * compared with an earlier value.
 */
using System.Numerics;
using System.Reflection;
using Dependencies.Core.Engine;
using Dependencies.Core.Engine.Culling;
using Dependencies.VFX;
using GameCamera;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Core;

public class CullingTests
{
    private sealed class Listener : ICullable
    {
        public readonly List<VisibilityChange> Events = new();
        public void OnStateChanged(VisibilityChange state) => Events.Add(state);
    }

    /// <summary>
    /// Fills a private field that the test has no other way to set. GetField does not find private
    /// fields inherited from a base class, so the name must belong to the object's own type;
    /// renaming the field breaks the tests at run time, not when compiling.
    /// </summary>
    private static void SetField(object o, string name, object? value) =>
        o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(o, value);

    /// <summary>A world camera at the origin looking down +z, 50 units far.</summary>
    private static (GameHost Game, ViewCamera Camera, CullingObserver Observer) Make(Action<Scene>? more = null)
    {
        var g = new GameHost();
        ViewCamera cam = null!;
        CamerasContainer cams = null!;
        // The extra objects are created in the same build step as the camera, so they are present
        // from the first frame.
        g.Start(s =>
        {
            var c = s.CreateObject("WorldCamera");
            cam = c.Attach<ViewCamera>();
            cam.Far = 50;
            cams = s.CreateObject("Cameras").Attach<CamerasContainer>();
            SetField(cams, "worldCamera", cam);
            more?.Invoke(s);
        });
        // Built by hand instead of by the container, so its camera dependency has to be set here.
        // The caller disposes the observer and the host.
        var observer = new CullingObserver();
        SetField(observer, "camerasContainer", cams);
        return (g, cam, observer);
    }

    [Fact]
    public void ASecondSubscribeKeepsTheFirstSphere()
    {
        var (g, _, observer) = Make();
        using (g)
        {
            var l = new Listener();
            // Other users may hold groups in the shared system, so the test checks the difference
            // and not a fixed number.
            int before = VisibilitySystem.Shared.GroupCount;
            observer.Subscribe(l, new Vector3(0, 0, 10), 1);
            observer.Subscribe(l, new Vector3(0, 0, -10), 1); // ignored: still the sphere in view
            Assert.Equal(before + 1, VisibilitySystem.Shared.GroupCount);
            g.Host.RunFrame();
            // The sphere at z 10 lies within the 50 units of view. Had the second call replaced it
            // with the one at z -10, behind the camera, no such event would have come.
            Assert.Equal([new VisibilityChange(0, true, false)], l.Events);
            observer.Dispose();
            Assert.Equal(before, VisibilitySystem.Shared.GroupCount);
        }
    }

    [Fact]
    public void AfterUnsubscribeNoMoreChangesArrive()
    {
        var (g, cam, observer) = Make();
        using (g)
        {
            var l = new Listener();
            observer.Unsubscribe(l); // never subscribed: nothing happens
            observer.Subscribe(l, new Vector3(0, 0, 10), 1);
            g.Host.RunFrame();
            observer.Unsubscribe(l);
            // From z 100, still looking towards +z, the sphere at z 10 is behind the camera. A
            // listener still subscribed would now get a second event.
            cam.Transform.Position = new Vector3(0, 0, 100);
            g.Host.RunFrames(2);
            Assert.Single(l.Events);
            observer.Subscribe(l, new Vector3(0, 0, 10), 1); // a fresh subscription starts invisible again
            observer.Dispose();
        }
    }

    [Fact]
    public void CullerPausesAndHidesOutOfViewAndResumesInView()
    {
        ParticleEmitter fx = null!;
        MeshDrawer drawer = null!;
        ParticleSystemCuller culler = null!;
        var (g, cam, _) = Make(s =>
        {
            var o = s.CreateObject("Effect");
            o.Transform.Position = new Vector3(0, 0, 20);
            fx = o.Attach<ParticleEmitter>();
            fx.Settings = new ParticleSettings { Duration = 1, Looping = true, RateOverTime = 50, StartLifetime = 2, PlayOnBegin = false };
            var part = s.CreateObject("Blob", o.Transform);
            part.Attach<MeshSource>();
            drawer = part.Attach<MeshDrawer>();
            culler = o.Attach<ParticleSystemCuller>();
            // Names the emitter, drawables and radius explicitly. The emitter is in the drawable
            // list too, so hiding must cover both it and the mesh.
            culler.Setup(fx, [drawer, fx], 1.5f);
        });
        using (g)
        {
            g.Host.RunFrames(3);
            Assert.True(fx.IsPlaying); // in view at the first evaluation: played
            Assert.True(drawer.Enabled);
            int count = fx.ParticleCount;

            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // look away
            g.Host.RunFrames(3);
            Assert.True(fx.IsPaused);
            Assert.False(drawer.Enabled);
            Assert.False(((IDrawable)fx).IsDrawn);
            // Counted after the pause has taken hold; five more frames must leave the number
            // unchanged, though the emitter would otherwise add 50 particles per second.
            int paused = fx.ParticleCount;
            g.Host.RunFrames(5);
            Assert.Equal(paused, fx.ParticleCount);
            // Pausing must keep the living particles; clearing them would drop the number below
            // the earlier count.
            Assert.True(paused >= count);

            cam.Transform.Rotation = Quaternion.Identity;
            g.Host.RunFrames(3);
            // Playing and paused are checked separately, so resuming has to clear the pause as
            // well.
            Assert.True(fx.IsPlaying && !fx.IsPaused);
            Assert.True(drawer.Enabled && ((IDrawable)fx).IsDrawn);

            // Destroys the whole object rather than the component, and the frame after it lets the
            // removal take effect before the group is checked.
            culler.Owner.Destroy();
            g.Host.RunFrame();
            Assert.True(culler.Group is null); // released with the component
        }
    }
}
