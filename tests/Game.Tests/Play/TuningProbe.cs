/*
 * Plays one run on a PlayFixture and writes what it sees to the test output; it asserts nothing
 * itself, so its value lies in the log. Environment variables change a run without a rebuild: DRAG
 * and ADRAG replace the jelly's damping before the menu is run, and SWIPE adds a drag early in the
 * run. The log goes from a scan of the track to the steered finish and ends with the errors the
 * fixture collected.
 */
using System.Numerics;
using Game.Gameplay;
using Xunit.Abstractions;

namespace Game.Tests.Play;

public class TuningProbe(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var f = new PlayFixture();
        f.AddStarter(1.5f);
        if (Environment.GetEnvironmentVariable("DRAG") is { } d) f.Jelly.Body.LinearDrag = float.Parse(d);
        if (Environment.GetEnvironmentVariable("ADRAG") is { } ad) f.Jelly.Body.AngularDrag = float.Parse(ad);
        f.Run(1);
        // Each ray starts at y = 5 and reaches down to y = -5, so NaN in the log means nothing was
        // hit there. Where TrackCentre gives null the ray falls at x = -9.
        for (float z = 64; z < 72; z += 0.5f) { var c = f.TrackCentre(z, -9); float y = Wobblepath.Engine.Physics.Physics.CastRay(f.Game.Scene, new Vector3(c ?? -9, 5, z), -Vector3.UnitY, out var hh, 10) ? hh.Point.Y : float.NaN; o.WriteLine($"gap z={z} centre={c} y={y}"); }
        o.WriteLine($"menu {f.Jelly.Position} {f.Gameplay}");
        f.PressStart();
        double t0 = f.Game.Host.Clock.RealTime;
        for (int i = 0; i < 30; i++) { f.Run(0.1); o.WriteLine($"t={f.Game.Host.Clock.RealTime - t0:0.0} p={f.Jelly.Position} v={f.Jelly.Velocity} {f.Gameplay} ground={f.Resolve<Jelly.JellyOnTheGroundObserver>().Value}"); }
        // swipe a third of the width to the right over 10 frames
        var x0 = f.Jelly.Position.X;
        if (Environment.GetEnvironmentVariable("SWIPE") != null)
        f.Input.Press(new Vector2(270, 300)).DragTo(new Vector2(270 + 180, 300), 10).Release();
        for (int i = 0; i < 15; i++) { if (Environment.GetEnvironmentVariable("SWIPE") == null) break; f.Run(0.1); o.WriteLine($"swipe t={f.Game.Host.Clock.RealTime - t0:0.0} dx={f.Jelly.Position.X - x0:0.00} p={f.Jelly.Position} v={f.Jelly.Velocity}"); }
        int n = 0;
        // The condition also does the logging: it prints on its 60th, 120th and so on call, and
        // ends the steering at Finish.
        bool won = f.SteerUntil(() => { if (++n % 60 == 0) o.WriteLine($"  {f.Game.Host.Clock.RealTime - t0:0} p={f.Jelly.Position} v={f.Jelly.Velocity} centre={f.TrackCentre(f.Jelly.Position.Z, f.Jelly.Position.X)}"); return f.Gameplay == GameplayState.Finish; }, 80);
        o.WriteLine($"finish t={f.Game.Host.Clock.RealTime - t0:0.0} won={f.Resolve<Progress.Level.LevelProgressContainer>().Won} p={f.Jelly.Position} size={f.Jelly.Size}");
        foreach (var e in f.Errors) o.WriteLine(e);
    }
}
