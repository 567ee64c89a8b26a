using System.Numerics;
using Dependencies.VFX.Effects;
using Game.Collections;
using Game.Collections.Items;
using Game.Collections.Overview;
using Game.Gameplay;
using Game.Results.Libra;
using Game.Tests.Play;
using GameCamera;
using Progress.Level;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Game.Tests.Results;

/// <summary>The won sequence on the shipped scene, watched frame by frame: the hop's path, the camera's turn, the fill, the burst.</summary>
public class ResultsWiringTests
{
    private static PlayFixture Won(float stored, float contribution, double frameTime = 1.0 / 60.0)
    {
        var f = new PlayFixture(frameTime);
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        f.Resolve<CollectionsProgressContainer>().Set(CollectionItemType.Bear, stored);
        f.Run(0.6);
        // sized at the finish, so no item met on the way changes what it pours
        f.Jelly.ChangeSize(contribution / f.Resolve<CollectionsSettings>().SizeToFillValue - f.Jelly.Size);
        return f;
    }

    private static void Finish(PlayFixture f)
    {
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
    }

    private static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }

    [Fact]
    public void TheHopFollowsItsCurveFromANeedleSetBackAndLandsWithTheSoftWeighing()
    {
        // one physics step a frame, so each frame's move is done by the frame's end
        using var f = Won(0.2f, 0.2f, frameTime: 0.02);
        var settings = f.Resolve<LibraSettings>();
        var libra = f.Resolve<LibraObject>();
        var needle = libra.Transform.FindChild("Arrow")!;
        libra.SetValue(0.7f);
        Finish(f);
        // the command sets the needle back to its start as it is made
        Assert.True(Rotations.Angle(needle.LocalRotation, Rotations.FromEuler(0, 0, 60)) < 0.01f);

        var hop = new List<Vector3>();
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            f.Game.Host.RunFrame();
            if (f.Jelly.Body.IsKinematic) hop.Add(f.Jelly.Position);
            else if (hop.Count > 0) break;
        }
        Assert.True(hop.Count > 20, $"{hop.Count} frames of hop");

        // through two points a fifth and four fifths of the way, raised by the jump's height
        var p0 = hop[0];   // where it was when the hop began
        var p3 = libra.JumpOn + Vector3.UnitY * (f.Jelly.Size * 0.5f);
        var lift = Vector3.UnitY * settings.JumpHeight;
        var p1 = p0 + (p3 - p0) * settings.BezierV1 + lift;
        var p2 = p0 + (p3 - p0) * settings.BezierV2 + lift;
        // a kinematic body travels to where it is sent during the next step: k frames after the take-off
        // it stands at the jump curve's share of k frames of the jump's length
        for (int k = 1; k < hop.Count; k++)
        {
            var expected = Bezier(p0, p1, p2, p3, settings.JumpCurve.Evaluate(MathF.Min(1f, k * 0.02f / settings.JumpDuration)));
            float off = Vector3.Distance(expected, hop[k]);
            Assert.True(off < 0.01f, $"frame {k}: {hop[k]} is {off} from {expected} on the curve from {p0} to {p3}");
        }
        Assert.True(Vector3.Distance(hop[^1], p3) < 1e-3f);

        // landed: the rig's springs take the weighing's damping, and the needle swings on
        Assert.All(f.Jelly.Find<Jelly.BonesUpdater>()!.Bones, b => Assert.Equal(settings.WeightDamp, b.Data.SpringDamper));
        Assert.Equal(settings.WeightDamp, f.Jelly.Find<Jelly.BonesUpdater>()!.BoneData.SpringDamper);
        Assert.Empty(f.Errors);
    }

    /// <summary>Every frame from the one the figure appears in: the figure's shown fill and turn, and the camera's turn.</summary>
    private sealed record Sample(double Time, float Fill, Quaternion Figure, Quaternion Camera);

    [Fact]
    public void TheFigureShowsTheSavedFillWhileTheCameraLevelsThenFillsAlongItsCurveAndTurns()
    {
        using var f = Won(0.2f, 0.3f);
        var settings = f.Resolve<CollectionsSettings>();
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        var clock = f.Game.Host.Clock;
        Finish(f);
        var samples = new List<Sample>();
        BaseCollectionItem? item = null;
        Vector3 cameraAtFigure = default;
        var tilted = Rotations.FromEuler(35, 20, 6);
        bool confettiFlies = false;
        for (int frame = 0; frame < 60 * 12 && f.Resolve<GameStateObserver>().Value != GameState.Continue; frame++)
        {
            f.Game.Host.RunFrame();
            confettiFlies |= f.Game.Scene.Find<ConfettiEffect>()?.ParticleSystem?.ParticleCount > 0;
            if (item == null && f.Game.Scene.Find<BaseCollectionItem>() is { } made)
            {
                item = made;
                cameraAtFigure = camera.Position;
                // a heading and a roll the levelling must keep
                camera.Rotation = tilted;
            }
            if (item != null) samples.Add(new Sample(clock.RealTime, item.Material!.GetFloat(BaseCollectionItem.FillValue), item.Transform.LocalRotation, camera.Rotation));
        }
        Assert.NotNull(item);
        Assert.True(confettiFlies, "the confetti plays");
        Assert.Equal(cameraAtFigure + settings.OffsetFromCamera, item!.Transform.Position);
        Assert.Equal(camera.Position, cameraAtFigure);

        // first the saved fill, the figure at its first angle, while the camera waits and then levels
        var first = samples[0];
        Assert.Equal(0.2f, first.Fill);
        Assert.True(Rotations.Angle(first.Figure, Rotations.FromEuler(settings.FromRotation)) < 0.01f);
        var level = Rotations.FromEuler(0, 20, 6);
        var turning = samples.Where(s => Rotations.Angle(s.Camera, tilted) > 1e-3f && Rotations.Angle(s.Camera, samples[^1].Camera) > 1e-3f).ToList();
        Assert.NotEmpty(turning);
        double turnStart = turning[0].Time - 1 / 60.0, turnEnd = turning[^1].Time;
        Assert.InRange(turnStart - first.Time, settings.Delay - 0.02, settings.Delay + 0.02);
        Assert.InRange(turnEnd - turnStart, settings.LookDuration - 0.02, settings.LookDuration + 0.02);
        Assert.True(Rotations.Angle(samples[^1].Camera, level) < 0.05f, $"levelled: {Rotations.ToEuler(samples[^1].Camera)}");
        var half = turning[turning.Count / 2];
        Assert.InRange(Rotations.Angle(half.Camera, level), 5f, 30f);
        Assert.All(samples.Where(s => s.Time <= turnEnd), s => Assert.Equal(0.2f, s.Fill));

        // then the fill, never back, along its curve (ahead of a straight line at half way) to the end
        float end = samples[^1].Fill;
        Assert.Equal(0.5f, end, 5);
        var filling = samples.Where(s => s.Fill > 0.2f && s.Fill < end).ToList();
        Assert.True(filling.Count > 60, $"{filling.Count} frames of filling");
        Assert.Equal(filling.OrderBy(s => s.Time).Select(s => s.Fill), filling.OrderBy(s => s.Fill).Select(s => s.Fill));
        double fillStart = filling[0].Time - 1 / 60.0;
        double fillEnd = samples.First(s => s.Fill == end).Time;
        Assert.InRange(fillEnd - fillStart, settings.FillDuration - 0.02, settings.FillDuration + 0.02);
        var mid = filling.MinBy(s => Math.Abs(s.Time - (fillStart + settings.FillDuration / 2)))!;
        float t = (float)((mid.Time - fillStart) / settings.FillDuration);
        Assert.Equal(0.2f + (end - 0.2f) * settings.ProgressCurve.Evaluate(t), mid.Fill, 4);
        Assert.True(mid.Fill > 0.2f + 0.3f * t + 0.02f, "the shipped curve runs ahead of a straight fill");
        var midTurn = Quaternion.Slerp(Rotations.FromEuler(settings.FromRotation), Rotations.FromEuler(settings.ToRotation), settings.ProgressCurve.Evaluate(t));
        Assert.True(Rotations.Angle(mid.Figure, midTurn) < 2f, $"{Rotations.Angle(mid.Figure, midTurn)}° off");
        Assert.True(Rotations.Angle(samples[^1].Figure, Rotations.FromEuler(settings.ToRotation)) < 0.01f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheLabelWaitsForTheWholeFigureInViewThenFadesInAndStays()
    {
        using var f = Won(0.2f, 0.3f);
        Finish(f);
        var seen = new List<(bool InView, float Alpha)>();
        CollectionItemLabelReveal? reveal = null;
        UiGroup? group = null;
        for (int frame = 0; frame < 60 * 12 && f.Resolve<GameStateObserver>().Value != GameState.Continue; frame++)
        {
            f.Game.Host.RunFrame();
            if (reveal == null && f.Game.Scene.Find<CollectionItemLabelReveal>() is { } r) { reveal = r; group = r.Owner.FindInChildren<UiGroup>(true); }
            if (reveal == null) continue;
            seen.Add((reveal.FigureInView(), group!.Alpha));
            // raised by anything else while hidden, it is put out again
            if (seen.Count == 1) group.Alpha = 1f;
        }
        Assert.NotNull(group);
        // made before the camera turns to it: hidden until all of it is in view
        int inView = seen.FindIndex(s => s.InView);
        Assert.True(inView > 10, $"in view from frame {inView}");
        Assert.All(seen.Take(inView + 1), s => Assert.Equal(0f, s.Alpha));
        // then a quarter of a second's fade, one frame's share at a time
        for (int i = 1; i <= 15; i++) Assert.Equal(Math.Min(1f, i / 15f), seen[inView + i].Alpha, 3);
        Assert.All(seen.Skip(inView + 15), s => Assert.Equal(1f, s.Alpha));

        // shown, it stays shown; whether the figure is in view asks for every corner inside the screen
        var item = f.Game.Scene.Find<BaseCollectionItem>()!;
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        var at = item.Transform.Position;
        foreach (var away in new[] { camera.Right * 2.5f, camera.Right * -2.5f, camera.Up * 3f, camera.Up * -3f, camera.Forward * -12f })
        {
            item.SetPosition(at + away);
            Assert.False(reveal!.FigureInView(), $"moved by {away}");
            f.Game.Host.RunFrame();
            Assert.Equal(1f, group!.Alpha);
        }
        item.SetPosition(at);
        Assert.True(reveal!.FigureInView());

        // the margin kept free at each edge: a figure wholly on screen but within it on one side is not in view
        Assert.True(ViewCamera.Main!.TryGetView(out var view));
        var bounds = item.Owner.FindInChildren<MeshDrawer>(true)!;
        var margin = typeof(CollectionItemLabelReveal).GetField("margin", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var (dir, axis, sign) in new[] { (camera.Right, 0, 1), (-camera.Right, 0, -1), (camera.Up, 1, 1), (-camera.Up, 1, -1) })
        {
            // slide it until its far side stands at 0.9 (0.1 from the edge) of the screen
            float Edge()
            {
                var b = bounds.WorldBounds!.Value;
                float best = sign > 0 ? 0f : 1f;
                for (int i = 0; i < 8; i++)
                {
                    var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var p = view.WorldToScreen(c, 1, 1);
                    float v = axis == 0 ? p.X : p.Y;
                    best = sign > 0 ? MathF.Max(best, v) : MathF.Min(best, v);
                }
                return sign > 0 ? best : 1 - best;
            }
            float shift = 0;
            while (Edge() < 0.9f && shift < 5) item.SetPosition(at + dir * (shift += 0.01f));
            margin.SetValue(reveal, 0.02f);
            Assert.True(reveal.FigureInView(), $"{dir}: the far side at {Edge()}");
            margin.SetValue(reveal, 0.15f);
            Assert.False(reveal.FigureInView(), $"{dir}: within the margin");
            item.SetPosition(at);
            Assert.True(reveal.FigureInView(), $"{dir}: back in the middle");
        }
    }

    [Fact]
    public void ACompletedFigureBurstsAtItsCentreFacingAlongTheCameraAndTurnsEachAngleOnItsOwn()
    {
        using var f = Won(0.7f, 0.5f);
        var settings = f.Resolve<CollectionsSettings>();
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        Finish(f);
        CollectionDoneEffect? burst = null;
        BaseCollectionItem? item = null;
        Vector3 centre = default;
        var turns = new List<Quaternion>();
        for (int frame = 0; frame < 60 * 12 && f.Resolve<GameStateObserver>().Value != GameState.Continue; frame++)
        {
            f.Game.Host.RunFrame();
            if (item == null && f.Game.Scene.Find<BaseCollectionItem>() is { } made)
            {
                item = made;
                // facing off the track's axis, so the burst's own turn shows
                camera.Rotation = Rotations.FromEuler(35, 20, 6);
            }
            if (burst == null && f.Game.Scene.Find<CollectionDoneEffect>() is { } b) { burst = b; centre = item!.Position; }
            if (burst != null) turns.Add(item!.Transform.LocalRotation);
        }
        Assert.NotNull(burst);
        Assert.Equal(centre, burst!.Transform.Position);
        Assert.NotEqual(item!.Transform.Position, centre);
        Assert.True(Rotations.Angle(burst.Transform.Rotation, Rotations.LookRotation(camera.Forward, camera.Up)) < 0.01f);
        Assert.True(burst.ParticleSystem!.IsPlaying || burst.Owner.IsDestroyed);
        // from where the fill left it (25°) round to 360°, not back the short way through 0°, without a jump
        Assert.Contains(turns, q => MathF.Abs(MathF.Abs(Rotations.ToEuler(q).Y) - 180f) < 20f);
        for (int i = 1; i < turns.Count; i++)
            Assert.True(Rotations.Angle(turns[i - 1], turns[i]) < 10f, $"a jump of {Rotations.Angle(turns[i - 1], turns[i])}° at {i}");
        Assert.True(Rotations.Angle(item.Transform.LocalRotation, Rotations.FromEuler(settings.FinalRotation)) < 0.5f);
        Assert.Empty(f.Errors);
    }
}
