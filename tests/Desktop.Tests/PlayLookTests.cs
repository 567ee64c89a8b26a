using System.Numerics;
using Autoplay;
using Wobblepath.Engine;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Desktop.Tests;

/// <summary>What a player sees at a hole, at the start, on a hit and after a win, in the shipped game scene.</summary>
[Collection("window")]
public sealed class PlayLookTests(WindowFixture fx)
{
    /// <summary>The game scene in the window; the body plays it and takes frames through the function it is given.</summary>
    private void Play(Action<EngineHost, Func<string, Frame>> body, Action<KeyValueStore>? saved = null) => fx.Run(() =>
    {
        var window = fx.RequireWindow();
        using var game = new GameInWindow(window, saved: saved);
        game.Host.RunFrames(3);
        body(game.Host, shot =>
        {
            window.SaveScreenshot(Path.Combine(WindowFixture.ShotDir, shot + ".png"));
            return new Frame(window.ReadPixels(out int w, out int h), w, h);
        });
    });

    private static T Get<T>(EngineHost h) where T : class => h.Scenes.Active!.Container!.Resolve<T>();

    /// <summary>Presses start and waits until the jelly, landed, is being pushed along the track.</summary>
    private static void StartRun(EngineHost h)
    {
        Assert.True(UiModule.Click(h.Scenes.Active!, "StartButton"));
        var gameplay = Get<Game.Gameplay.GameplayStateObserver>(h);
        Assert.True(h.RunUntil(() => gameplay.Value == Game.Gameplay.GameplayState.InGame, 300));
        h.RunFrames(30);
        // the drops by the start may have set it growing; a teleport waits for the growth to end
        var size = h.Scenes.Active!.Find<Jelly.JellySizeUpdater>()!;
        Assert.True(h.RunUntil(() => !size.Growing, 300));
    }

    /// <summary>Where the world camera draws a point, in pixels from the top left.</summary>
    private static Vector2 OnScreen(EngineHost h, Vector3 world, Frame f)
    {
        Assert.True(Get<GameCamera.CamerasContainer>(h).WorldCamera.TryGetView(out var view));
        var s = view.WorldToScreen(world, f.W, f.H);
        return new Vector2(s.X, f.H - s.Y);
    }

    [Fact]
    public void AJellyInAHoleIsSeenInsideItsPitAndTheCameraStaysAboveTheTrack()
    {
        Play((h, frame) =>
        {
            StartRun(h);
            var jelly = Get<Jelly.JellyViewObject>(h);
            var hole = h.Scenes.Active!.FindAll<Levels.Obstacles.HoleObstacle>().OrderBy(o => o.Position.Z).First();
            var down = -hole.Transform.Up;
            // roll up to the hole along the track, then drop into it
            jelly.MoveTo(hole.Position - hole.Transform.Forward * 10 + new Vector3(0, 0.6f, 0));
            h.RunFrames(25);
            var near = frame("look-hole-near");
            // the opening shows the pit, darker than the track beside it
            var opening = OnScreen(h, hole.Position + hole.Transform.Forward * 0.3f, near);
            var inPit = near.At((int)opening.X, (int)opening.Y);
            Assert.True(inPit.R + inPit.G + inPit.B < 1.2f, $"the opening shows {inPit}, not a pit");

            // held below the surface in the middle of the pit, the jelly is still seen through the opening
            jelly.EnablePhysics(false);
            jelly.MoveTo(hole.Position + down * 0.7f);
            h.RunFrames(2);
            var sunk = frame("look-hole-jelly-sunk");
            var at = OnScreen(h, jelly.Position, sunk);
            var c = sunk.At((int)at.X, (int)at.Y);
            // the jelly's colour is the look's; the pit around it is near black
            Assert.True(c.R + c.G + c.B > 0.6f, $"the jelly in the pit shows as {c}");

            jelly.EnablePhysics(true);
            // released in the pit: the camera follows it down only a little and never below the track
            // (the fall through a hole itself is a play test of the game's)
            float holeY = hole.Position.Y;
            for (int i = 0; i < 90; i++)
            {
                h.RunFrame();
                Assert.True(Get<GameCamera.CamerasContainer>(h).WorldCamera.Transform.Position.Y > holeY + 3f, "the camera went down into the hole");
            }
            frame("look-hole-fallen");
        }, store => store.SetInt("LastLevelKey", 1)); // level 3, the first with a hole
    }

    [Fact]
    public void TheBottomOfThePictureAtTheStartIsTrackNotADarkBand()
    {
        Play((h, frame) =>
        {
            Assert.True(UiModule.Click(h.Scenes.Active!, "StartButton"));
            h.RunFrames(45);
            var f = frame("look-start-front");
            // the jelly starts far enough along that the camera never looks past the track's front:
            // the last rows (left of the hand) are as light as the track a little above them
            var bottom = f.Average(20, f.H - 12, 300, f.H - 2);
            var above = f.Average(20, (int)(f.H * 0.8f), 300, (int)(f.H * 0.8f) + 10);
            static float Lum(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            Assert.True(Lum(bottom) > Lum(above) * 0.85f, $"the bottom is {bottom}, the track above {above}");
        });
    }

    [Fact]
    public void JellyVerticesInsideAnObstacleBoxArePutOnItsFace()
    {
        // a box over everything right of the jelly's centre: that half of the ball flattens onto its left face
        Vector2 centre = default;
        void AtRest(SmallScene s)
        {
            Array.Copy(s.RestBones, s.Bones, 8);
            ShaderGlobals.SetVectorArray(SmallScene.WorldBones, s.Bones);
            var c = s.JellyDrawer.Transform.Position;
            var p = s.Camera.View.WorldToScreen(c, 540, 960);
            centre = new Vector2(p.X, 960 - p.Y);
        }
        var free = RenderTests.Render(fx, "jelly-box-free", (s, _) => AtRest(s));
        var boxed = RenderTests.Render(fx, "jelly-box-flat", (s, _) =>
        {
            AtRest(s);
            var c = s.JellyDrawer.Transform.Position;
            var box = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(c + new Vector3(2f, 0, 0));
            Matrix4x4.Invert(box, out var inv);
            var rows = new Vector4[Jelly.JellyObstacleFeed.MaxBoxes * 6];
            rows[0] = new Vector4(inv.M11, inv.M21, inv.M31, inv.M41);
            rows[1] = new Vector4(inv.M12, inv.M22, inv.M32, inv.M42);
            rows[2] = new Vector4(inv.M13, inv.M23, inv.M33, inv.M43);
            rows[3] = new Vector4(box.M11, box.M12, box.M13, 0);
            rows[4] = new Vector4(box.M21, box.M22, box.M23, 0);
            rows[5] = new Vector4(box.M31, box.M32, box.M33, 0);
            ShaderGlobals.SetVectorArray(Jelly.JellyObstacleFeed.Boxes, rows);
            ShaderGlobals.SetInt(Jelly.JellyObstacleFeed.BoxCount, 1);
        });
        int x = (int)centre.X, y = (int)centre.Y;
        int right = boxed.CountDifferent(free, x + 6, y - 40, x + 90, y + 40);
        int left = boxed.CountDifferent(free, x - 90, y - 40, x - 6, y + 40);
        Assert.True(right > 2000, $"only {right} pixels of the right half changed");
        Assert.True(left < 200, $"{left} pixels of the left half changed");
    }

    [Fact]
    public void ThePartThrownOffOnAHitShowsOnlyOnceItLeavesTheJellyAndTheJellyStaysOutOfTheBlock()
    {
        Play((h, frame) =>
        {
            StartRun(h);
            var jelly = Get<Jelly.JellyViewObject>(h);
            var block = h.Scenes.Active!.FindAll<Levels.Obstacles.DamageObstacleObject>().OrderBy(o => o.Position.Z).First(o => o.Owner.Name == "Block");
            jelly.MoveTo(block.Position - block.Transform.Forward * 5 + new Vector3(0, 0.8f, 0));
            var feed = h.Scenes.Active!.Find<Jelly.JellyObstacleFeed>()!;
            Jelly.Parts.JellyPartReveal? part = null;
            bool hiddenAtFirst = false;
            for (int i = 0; i < 60 && part is not { Shown: true }; i++)
            {
                var to = block.Position - jelly.Position;
                if (i < 20) jelly.SetVelocity(Vector3.Normalize(to with { Y = 0 }) * 7 + new Vector3(0, jelly.Velocity.Y, 0));
                h.RunFrame();
                if (part == null && h.Scenes.Active!.Find<Jelly.Parts.JellyPartReveal>() is { } p)
                {
                    part = p;
                    hiddenAtFirst = !p.Shown && !p.Owner.FindInChildren<MeshDrawer>()!.Enabled;
                    // the block it hit is among the boxes the jelly's shader keeps its vertices out of
                    Assert.True(feed.Count >= 1, "no obstacle box near the jelly");
                }
            }
            Assert.NotNull(part);
            Assert.True(hiddenAtFirst, "the part showed while still inside the jelly");
            Assert.True(part!.Shown, "the part never came out");
            Assert.True(Vector3.Distance(part.Transform.Position, jelly.Position) >= jelly.Size * 0.5f);
            frame("look-hit-part-out");
        });
    }

    [Fact]
    public void AfterAWinTheRaysLeaveTheJumpingJellyInSightAndThePercentWaitsForTheBear()
    {
        Play((h, frame) =>
        {
            StartRun(h);
            var jelly = Get<Jelly.JellyViewObject>(h);
            var info = Get<Levels.Level.Data.LevelInfoContainer>(h).Info;
            jelly.MoveTo(new Vector3(info.FinishPosition.X, info.FinishPosition.Y + 1, info.Length - 4));
            var states = Get<Game.GameStateObserver>(h);
            for (int i = 0; i < 600 && states.Value == Game.GameState.Gameplay; i++) h.RunFrame();
            Assert.Equal(Game.GameState.Results, states.Value);

            // through the jump the rays leave the jelly as it is: around it a frame with them is no lighter
            // than the frame before without them (the pale yellow rays raise the green of the pink jelly most;
            // its own motion between the two frames changes little)
            var rays = h.Scenes.Active!.FindObject("VictoryRoot")!;
            int frames = 0;
            var covered = new List<string>();
            // (until it lands: the confetti that follows lightens the picture by itself)
            for (int i = 0; i < 60; i += 10)
            {
                h.RunFrames(8);
                rays.Active = false;
                h.RunFrame();
                var without = frame($"look-won-jump-{i}-bare");
                rays.Active = true;
                h.RunFrame();
                var with = frame($"look-won-jump-{i}");
                var at = OnScreen(h, jelly.Position, with);
                if (at.Y < 12 || at.Y >= with.H - 12 || at.X < 12 || at.X >= with.W - 12) continue;
                frames++;
                var a = without.Average((int)at.X - 10, (int)at.Y - 10, (int)at.X + 10, (int)at.Y + 10);
                var b = with.Average((int)at.X - 10, (int)at.Y - 10, (int)at.X + 10, (int)at.Y + 10);
                if (b.G - a.G > 0.1f) covered.Add($"{i}: {a} -> {b}");
            }
            Assert.True(frames >= 4, $"the jelly was on screen in only {frames} frames of its jump");
            Assert.True(covered.Count == 0, "the rays cover the jelly: " + string.Join("; ", covered));

            // the bear is made in front of the camera before the camera turns up to it: its label waits
            Game.Collections.Items.CollectionItemLabelReveal? label = null;
            bool floated = false, shown = false, everInView = false;
            for (int i = 0; i < 600 && !shown; i++)
            {
                h.RunFrame();
                label ??= h.Scenes.Active!.Find<Game.Collections.Items.CollectionItemLabelReveal>();
                if (label == null) continue;
                var group = label.Owner.Find<UiGroup>()!;
                everInView |= label.FigureInView();
                if (!everInView && group.Alpha > 0f) floated = true;
                shown = group.Alpha >= 1f;
            }
            Assert.NotNull(label);
            Assert.False(floated, "the percentage showed while its bear was not in view");
            Assert.True(shown, "the percentage never showed");
            frame("look-won-bear-label");
        });
    }
}
