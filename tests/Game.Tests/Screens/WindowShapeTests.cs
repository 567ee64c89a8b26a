/*
 * Starts the real game scene at several window sizes and checks with plain rectangles that nothing
 * hides the jelly or the track in front of it. The test looks at the main menu first, then lets an
 * autopilot steer until the tutorial has gone and looks again at the HUD. The helpers turn UI
 * elements, the jelly's bounds and a point on the track into the same pixel space, so they can be
 * compared directly. The screen aspect and the current input are static state, set before the host
 * is made and put back at the end.
 */
using System.Numerics;
using Autoplay;
using Dependencies.Core.Engine;
using Game.Gameplay;
using Jelly;
using Jelly.Movement;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

/// <summary>
/// The game scene laid out for windows of other shapes than the phone's: what the camera shows and
/// where the interface sits are read from the UI tree and the camera's projection, not from pictures.
/// </summary>
public class WindowShapeTests
{
    private const float TrackAhead = 25f;

    /// <summary>
    /// Pixel sizes, width first. The first two have the same shape at different sizes (both
    /// 0.5625), so scaling is tested apart from shape; the rest are square, wide and extra tall.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 720, 1280 }, { 800, 800 }, { 1280, 720 }, { 1920, 1080 }, { 540, 1200 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheJellyTheTrackAheadAndThePanelsKeepApartAtEveryWindowShape(int width, int height)
    {
        // These two values outlive the test, so they are kept here and restored in the finally
        // block even when an assertion fails.
        var aspect = ViewCamera.ScreenAspect;
        var previousInput = InputState.Current;
        var data = Directory.CreateTempSubdirectory("wobble-shape-").FullName;
        try
        {
            InputState.Current = new InputState();
            // The cast matters: 540 / 960 in whole numbers would be 0.
            ViewCamera.ScreenAspect = width / (float)height;
            using var game = new GameHost(contentRoot: ContentLibrary.LocateRoot(), failFast: true);
            var input = new ScriptedInput(width, height);
            // Saved values go to a temporary directory of this test, so a case neither reads nor
            // changes what another one stored.
            game.Host.SetService(new KeyValueStore(data));
            game.Host.Platform = new InputPlatform(input);
            game.Host.Scenes.Load(GameLoader.GameScene);
            game.Host.RunFrames(30);
            var screen = new UiRect(0, 0, width, height);
            var c = game.Scene.Container!;
            var jelly = c.Resolve<JellyViewObject>();

            // the main menu: every panel on the screen, none over another or over the jelly
            var panels = Elements(game.Scene);
            // Guards the loops below, which would pass without checking anything if the list were
            // empty.
            Assert.Contains(panels, p => p.Name == "StartButton");
            var jellyRect = JellyOnScreen(game.Scene, width, height);
            Assert.True(Inside(jellyRect, screen), $"jelly at {jellyRect} on a {width} x {height} screen");
            foreach (var p in panels)
            {
                Assert.True(Inside(p.Rect, screen), $"{p.Name} at {p.Rect} is off the {width} x {height} screen");
                Assert.False(Overlap(p.Rect, jellyRect), $"{p.Name} at {p.Rect} covers the jelly at {jellyRect}");
                // Compared by reference because Element is a record: two different panels with the
                // same name and rectangle are equal by value and would be skipped.
                foreach (var q in panels)
                    if (!ReferenceEquals(p, q)) Assert.False(Overlap(p.Rect, q.Rect), $"{p.Name} at {p.Rect} overlaps {q.Name} at {q.Rect}");
            }
            AssertTrackAheadInView(game.Scene, jelly, panels, width, height);

            // during the run, once the tutorial has gone: the jelly and the track ahead clear of the HUD
            c.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
            var gameplay = c.Resolve<GameplayStateObserver>();
            Assert.True(game.Host.RunUntil(() => gameplay.Value == GameplayState.InGame, 600));
            var pilot = new Autopilot(input, game.Scene, jelly, c.Resolve<JellyMovementSettings>());
            var tutorial = game.Scene.FindObject("Tutorial")!;
            // Runs at least 240 frames and then on until the tutorial is inactive; the assertion
            // inside stops the wait at 1200 frames. Steering comes before each frame so that the
            // frame sees the new input.
            for (int i = 0; i < 240 || tutorial.ActiveInTree; i++)
            {
                Assert.True(i < 1200, "the tutorial ends");
                pilot.Steer();
                game.Host.RunFrame();
            }
            // The HUD is only worth measuring if the run is still going after all those frames.
            Assert.Equal(GameplayState.InGame, gameplay.Value);
            var hud = Elements(game.Scene);
            Assert.Contains(hud, p => p.Name == "ProgressBar");
            jellyRect = JellyOnScreen(game.Scene, width, height);
            Assert.True(Inside(jellyRect, screen), $"jelly at {jellyRect} during the run");
            foreach (var p in hud) Assert.False(Overlap(p.Rect, jellyRect), $"{p.Name} at {p.Rect} covers the jelly at {jellyRect} during the run");
            AssertTrackAheadInView(game.Scene, jelly, hud, width, height);
        }
        finally
        {
            ViewCamera.ScreenAspect = aspect;
            InputState.Current = previousInput;
            Directory.Delete(data, true);
        }
    }

    private sealed record Element(string Name, UiRect Rect);

    /// <summary>What is drawn on the game canvas, outermost pictures and labels only (a button's label belongs to the button).</summary>
    private static List<Element> Elements(Scene scene)
    {
        var canvas = scene.FindObject("Canvas")!.Find<UiCanvas>()!;
        var list = new List<Element>();
        // Holds each visible element met so far, nested ones too. It relies on the draw order
        // giving parents before their children.
        var taken = new HashSet<Transform>();
        foreach (var l in canvas.DrawOrder)
        {
            bool visual = l.Find<UiImage>() is { IsShown: true } || l.Find<UiLabel>() is { IsShown: true };
            // Nearly transparent elements are skipped and not marked as taken, so a visible child
            // of one is still listed in its own right.
            if (!visual || l.EffectiveAlpha < 0.02f) continue;
            bool inner = false;
            // Walks all ancestors, not just the parent: a label two levels below a listed picture
            // is still inner.
            for (var t = l.Transform.Parent; t != null; t = t.Parent) inner |= taken.Contains(t);
            taken.Add(l.Transform);
            if (!inner) list.Add(new Element(l.Owner.Name, OnScreen(l)));
        }
        return list;
    }

    /// <summary>
    /// Gives the upright pixel rectangle around an element. Taking the extremes of all four corners
    /// keeps it right for a rotated element, and the canvas scale turns canvas units into pixels:
    /// at scale 0.5 a corner at (200, 100) lands on (100, 50).
    /// </summary>
    private static UiRect OnScreen(UiLayout l)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        l.Corners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * l.Canvas!.Scale;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * l.Canvas!.Scale;
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// Projects the eight corners of the model's world box and returns the rectangle around them.
    /// It encloses the visible shape and may be somewhat larger, which makes the overlap checks
    /// stricter.
    /// </summary>
    private static UiRect JellyOnScreen(Scene scene, int width, int height)
    {
        var bounds = scene.FindObject("Jelly")!.Transform.FindChild("Model")!.Owner.Find<MeshDrawer>()!.WorldBounds!.Value;
        Assert.True(ViewCamera.Main!.TryGetView(out var view));
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on x, y and z: i = 5 is binary 101 and gives
            // (1, -1, 1).
            var corner = bounds.Center + bounds.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var s = view.WorldToScreen(corner, width, height);
            // A corner at or behind the near plane has no usable screen position, so it must fail
            // here before it can spoil the rectangle.
            Assert.True(s.Z > view.Near, "the jelly is in front of the camera");
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return UiRect.FromMinMax(min, max);
    }

    // the middle of the track TrackAhead units beyond the jelly: on the screen and under no panel
    private static void AssertTrackAheadInView(Scene scene, JellyViewObject jelly, List<Element> panels, int width, int height)
    {
        float z = jelly.Position.Z + TrackAhead;
        float? min = null, max = null;
        // Probes 15 units to either side in steps of 0.25. The first and last hits are the track's
        // edges at this depth: hits from -3 to 3.5 give a middle of 0.25.
        for (float x = jelly.Position.X - 15; x <= jelly.Position.X + 15; x += 0.25f)
        {
            // The ray falls from height 20 to -20 and sees the World layer only.
            if (!Physics.CastRay(scene, new Vector3(x, 20, z), -Vector3.UnitY, out var hit, 40, Physics.Mask(LayerID.World))) continue;
            min ??= x;
            max = x;
        }
        Assert.True(min.HasValue, $"there is track {TrackAhead} units ahead");
        // A second ray at the middle finds the height of the surface there, which the projection
        // needs.
        Physics.CastRay(scene, new Vector3((min!.Value + max!.Value) / 2, 20, z), -Vector3.UnitY, out var ground, 40, Physics.Mask(LayerID.World));
        Assert.True(ViewCamera.Main!.TryGetView(out var view));
        var s = view.WorldToScreen(ground.Point, width, height);
        var at = new Vector2(s.X, s.Y);
        Assert.True(s.Z > view.Near && new UiRect(0, 0, width, height).Contains(at), $"the track {TrackAhead} units ahead is at {at}, off the {width} x {height} screen");
        foreach (var p in panels) Assert.False(p.Rect.Contains(at), $"{p.Name} at {p.Rect} covers the track {TrackAhead} units ahead at {at}");
    }

    /// <summary>
    /// Half a pixel of slack on each side lets a panel that fills the screen pass despite rounding.
    /// </summary>
    private static bool Inside(UiRect a, UiRect screen) =>
        a.X >= screen.X - 0.5f && a.Y >= screen.Y - 0.5f && a.X + a.Width <= screen.X + screen.Width + 0.5f && a.Y + a.Height <= screen.Y + screen.Height + 0.5f;

    /// <summary>
    /// The comparisons are strict, so panels that only share an edge do not overlap: 0 to 10 and 10
    /// to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
