using System.Numerics;
using Autoplay;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Desktop.Tests;

/// <summary>The shipped game scene in the window: what a first-time player and a tester see.</summary>
[Collection("window")]
public sealed class GameSceneRenderTests(WindowFixture fx)
{
    /// <summary>Frames of the shipped game scene, one per step; a step runs on the scene, then the frame is drawn and read.</summary>
    private Frame[] Render(params (string Shot, Action<EngineHost> Step)[] steps) => Render(null, steps);

    private Frame[] Render(Wobblepath.Engine.Input.ScriptedInput? input, params (string Shot, Action<EngineHost> Step)[] steps) =>
        Render(input, null, steps);

    /// <summary>The same, with the window's input replaced by a script (a finger the test moves).</summary>
    private Frame[] Render(Wobblepath.Engine.Input.ScriptedInput? input, Action<KeyValueStore>? saved, (string Shot, Action<EngineHost> Step)[] steps) => fx.Run(() =>
    {
        var window = fx.RequireWindow();
        using var game = new GameInWindow(window, input, saved);
        game.Host.RunFrames(3);
        var frames = new List<Frame>();
        foreach (var (shot, step) in steps)
        {
            step(game.Host);
            game.Host.RunFrame();
            window.SaveScreenshot(Path.Combine(WindowFixture.ShotDir, shot + ".png"));
            frames.Add(new Frame(window.ReadPixels(out int w, out int h), w, h));
        }
        return frames.ToArray();
    });

    [Fact]
    public void TheFirstRunShowsTheSwipeHandAndNineTapsOpenTheDeveloperMenu()
    {
        var f = Render(
            ("game-menu", _ => { }),
            ("game-tutorial-hand", h => { Assert.True(UiModule.Click(h.Scenes.Active!, "StartButton")); h.RunFrames(40); }),
            ("game-dev-menu-closed", h => h.RunFrames(150)),
            ("game-dev-menu", h => { for (int i = 0; i < 9; i++) Assert.True(UiModule.Click(h.Scenes.Active!, "DevButton")); }),
            ("game-dev-menu-later", h => h.RunFrames(3)));
        var (menu, hand, closed, dev) = (f[0], f[1], f[2], f[3]);

        // the hand and its trail sit in the lower screen (rows counted from the top), and leave again;
        // the track moves under them, so only the band the hand sweeps is compared
        int handPixels = hand.CountDifferent(closed, 60, 680, 480, 900, 0.15f);
        Assert.True(handPixels > 3000, $"only {handPixels} pixels of the hand");
        // the developer panel in the middle of the screen
        int panel = dev.CountDifferent(closed, 60, 280, 480, 520, 0.2f);
        Assert.True(panel > 20000, $"only {panel} pixels of the developer panel");
        // the frame that first needs the panel's characters draws every text as the frames after it do
        int garbled = dev.CountDifferent(f[4], 140, 20, 400, 95, 0.2f) + dev.CountDifferent(f[4], 60, 310, 480, 430, 0.2f);
        Assert.True(garbled < 100, $"{garbled} pixels of text differ in the frame new characters appeared");
        Assert.Equal(540, menu.W);
    }

    [Fact]
    public void AJellyDrivenIntoAHoleFallsThroughTheGapAndTheRunIsLost()
    {
        System.Numerics.Vector3 Jelly(EngineHost h) => h.Scenes.Active!.Container!.Resolve<Jelly.JellyViewObject>().Position;
        Levels.Obstacles.HoleObstacle Hole(EngineHost h) =>
            h.Scenes.Active!.FindAll<Levels.Obstacles.HoleObstacle>().OrderBy(o => o.Position.Z).First();
        // rolls the jelly towards the hole as the run's push and a steering player would
        void Drive(EngineHost h, int frames)
        {
            var jelly = h.Scenes.Active!.Container!.Resolve<Jelly.JellyViewObject>();
            var hole = Hole(h);
            for (int i = 0; i < frames; i++)
            {
                var to = hole.Position - jelly.Position;
                var v = jelly.Velocity;
                var flat = System.Numerics.Vector3.Normalize(to with { Y = 0 });
                jelly.SetVelocity(new System.Numerics.Vector3(flat.X * 5, v.Y, flat.Z * 5));
                h.RunFrame();
            }
        }
        float holeY = 0, fallenY = 0;
        bool lost = false;
        // the third level has the first hole
        var f = Render(null, store => store.SetInt("LastLevelKey", 1), new (string, Action<EngineHost>)[] {
            ("hole-start", h => { Assert.True(UiModule.Click(h.Scenes.Active!, "StartButton")); h.RunFrames(60); }),
            ("hole-near", h =>
            {
                var hole = Hole(h);
                holeY = hole.Position.Y;
                h.Scenes.Active!.Container!.Resolve<Jelly.JellyViewObject>().MoveTo(hole.Position - hole.Transform.Forward * 6 + new System.Numerics.Vector3(0, 0.8f, 0));
                Drive(h, 40);
            }),
            ("hole-falling", h => { Drive(h, 50); fallenY = Jelly(h).Y; }),
            ("hole-lost", h =>
            {
                h.RunFrames(120);
                var c = h.Scenes.Active!.Container!;
                lost = c.Resolve<Game.GameStateObserver>().Value == Game.GameState.Continue && !c.Resolve<Progress.Level.LevelProgressContainer>().Won;
            }) });
        Assert.True(fallenY < holeY - 0.5f, $"the jelly is at y {fallenY}, the hole at {holeY}");
        Assert.True(lost, "the fall ends the run lost");
        Assert.True(f[3].CountDifferent(f[2], 60, 250, 480, 420, 0.2f) > 5000, "the lost card shows");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    public void AWonRunLeapsOntoTheScalesUnderConfettiAndFillsTheBear(float storedFill)
    {
        var input = new Wobblepath.Engine.Input.ScriptedInput(540, 960);
        string tag = storedFill > 0 ? "won-full" : "won";
        Quaternion turnBefore = default, turnAfter = default;
        int bursts = 0;
        Game.GameStateObserver States(EngineHost h) => h.Scenes.Active!.Container!.Resolve<Game.GameStateObserver>();
        float needleStart = 0, needleEnd = 0;
        float Needle(EngineHost h) => h.Scenes.Active!.FindObject("Arrow")!.Transform.LocalEuler.Z;
        bool shown = false;
        var f = Render(input, store => store.SetFloat("CollectionItemProgressKey-Bear", storedFill), new (string, Action<EngineHost>)[] {
            (tag + "-play", h =>
            {
                Assert.True(UiModule.Click(h.Scenes.Active!, "StartButton"));
                var c = h.Scenes.Active!.Container!;
                var pilot = new Autoplay.Autopilot(input, h.Scenes.Active!, c.Resolve<Jelly.JellyViewObject>(), c.Resolve<Jelly.Movement.JellyMovementSettings>());
                var gameplay = c.Resolve<Game.Gameplay.GameplayStateObserver>();
                for (int i = 0; i < 60 * 60 && States(h).Value == Game.GameState.Gameplay; i++)
                {
                    if (gameplay.Value == Game.Gameplay.GameplayState.InGame) pilot.Steer(); else input.Idle();
                    h.RunFrame();
                }
                pilot.Lift();
                Assert.True(c.Resolve<Progress.Level.LevelProgressContainer>().Won, "the autopilot wins level 1");
                needleStart = Needle(h);
            }),
            (tag + "-jump", h => h.RunFrames(50)),
            (tag + "-landed", h => h.RunFrames(60)),
            (tag + "-confetti", h => { h.RunFrames(40); needleEnd = Needle(h); }),
            (tag + "-bear", h => h.RunFrames(150)),
            (tag + "-burst", h =>
            {
                var bear = h.Scenes.Active!.Find<Game.Collections.Items.BaseCollectionItem>()!;
                turnBefore = bear.LocalRotation;
                h.RunFrames(25);
                bursts = h.Scenes.Active!.FindAll<Dependencies.VFX.Effects.CollectionDoneEffect>().Count;
            }),
            (tag + "-next", h =>
            {
                for (int i = 0; i < 60 * 10 && States(h).Value != Game.GameState.Continue; i++) h.RunFrame();
                h.RunFrames(10);
                turnAfter = h.Scenes.Active!.Find<Game.Collections.Items.BaseCollectionItem>()!.LocalRotation;
                shown = h.Scenes.Active!.FindObject("NextButton")!.ActiveInTree;
            }) });
        // the needle swings once the jelly is on the pan, and the next button comes after the bear's fill
        Assert.NotEqual(needleStart, needleEnd, 1f);
        Assert.True(shown, "the next button shows once the results are over");
        // the bear stands in front of the camera: the middle of the picture changes from the landing
        Assert.True(f[4].CountDifferent(f[2], 140, 350, 400, 700, 0.2f) > 10000, "the bear fills the middle of the picture");
        // a bear that fills up bursts and makes its final turn before the button; one that does not, neither
        if (storedFill > 0)
        {
            Assert.Equal(1, bursts);
            Assert.True(Quaternion.Dot(turnBefore, turnAfter) < 0.999f, "the completed bear turns to its final pose");
        }
        else Assert.Equal(0, bursts);
    }
}
