/*
 * Plays the shipped scene from the main menu through a run to its results and back, checking which
 * panels are visible at each step. ScreensFixture owns the game host, the scripted touches and a
 * private save folder, and is shared by other test classes of this namespace. Tests tap elements
 * by their path, or publish a game state directly when playing a whole run would be slow.
 * Publishing calls the listeners at once, while taps and animations need frames to run. A reload
 * replaces the scene, so the fixture's lookups go through the current one each time.
 */
using System.Numerics;
using Dependencies.Core.Engine.UI;
using Game.Gameplay;
using Progress;
using Progress.Level;
using UserInterface.ProgressMenu;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The shipped game scene, driven by scripted touches on a 540 x 960 screen.</summary>
public sealed class ScreensFixture : IDisposable
{
    public readonly GameHost Game = new(contentRoot: ContentLibrary.LocateRoot(), failFast: true);
    public readonly ScriptedInput Input = new(540, 960);
    /// <summary>
    /// A new name for each fixture keeps the saves of one test out of another, even when they run
    /// side by side.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "wobble-screens-" + Guid.NewGuid().ToString("N"));

    public ScreensFixture()
    {
        // The store and the input platform are put in place before the scene loads, so its objects
        // find the private store and not some other. One frame then runs, so tests begin with a
        // scene that has already started.
        Game.Host.SetService(new KeyValueStore(dataDir));
        Game.Host.Platform = new InputPlatform(Input);
        Game.Host.Scenes.Load("Game");
        Game.Host.RunFrame();
    }

    /// <summary>
    /// Read afresh on each use, so after a reload this and Resolve give the new scene and its
    /// container. Keep the old value in a local to compare the two.
    /// </summary>
    public Scene Scene => Game.Scene;
    public T Resolve<T>() where T : class => Scene.Container!.Resolve<T>();
    public SceneObject Obj(string path)
    {
        // The first part names an object of the scene and the rest are followed child by child.
        // Hidden objects are found too, which Shown relies on. A wrong child name throws with the
        // whole path as its message.
        var parts = path.Split('/');
        var t = Scene.FindObject(parts[0])!.Transform;
        foreach (var p in parts.Skip(1)) t = t.FindChild(p) ?? throw new ArgumentException(path);
        return t.Owner;
    }
    /// <summary>
    /// True only if the object and its parents are active, so a visible child of a hidden panel
    /// counts as hidden.
    /// </summary>
    public bool Shown(string path) => Obj(path).ActiveInTree;
    public string Text(string path) => Obj(path).Find<UiLabel>()!.Text;

    /// <summary>Where an element's centre is on the screen, in pixels (origin bottom-left).</summary>
    public Vector2 ScreenCentre(string path)
    {
        var l = Obj(path).Find<UiLayout>()!;
        // The element's own centre is first carried into canvas units, and the canvas scale then
        // makes pixels of them.
        return Vector2.Transform(l.Rect.Center, l.ToCanvas) * l.Canvas!.Scale;
    }

    public void Tap(string path)
    {
        // The tap is only scripted by this call; the two frames that follow let the game receive
        // it and react.
        Input.Tap(ScreenCentre(path));
        Game.Host.RunFrames(2);
    }

    /// <summary>Runs until the scene has been replaced by a fresh one.</summary>
    public bool Reloaded(Scene before, int frames = 3)
    {
        // Stops as soon as the scene differs, so it also works when the reload has already
        // happened. It gives false if the old scene is still there after the allowed frames, or if
        // the new one is not the game scene.
        for (int i = 0; i < frames && ReferenceEquals(Scene, before); i++) Game.Host.RunFrame();
        if (ReferenceEquals(Scene, before) || Scene.Name != "Game") return false;
        Game.Host.RunFrame(); // the new scene's first frame
        return true;
    }

    public void Dispose()
    {
        // The game is closed before its folder is deleted, so files are no longer in use. A folder
        // that was never created, or is still locked, raises an IOException, which must not fail
        // the test.
        Game.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

public class GameScreensTests
{
    private const string Main = "Canvas/MainMenu", GameMenu = "Canvas/GameMenu", Progress = "Canvas/ProgressMenu", Results = "Canvas/ResultsMenu";
    private const string Win = Results + "/WinMenu", Lost = Results + "/LostMenu", NextRoot = Win + "/ButtonRoot";

    /// <summary>
    /// Checks the four panels together, so one that should have closed is noticed as well as one
    /// that should have opened.
    /// </summary>
    private static void AssertPanels(ScreensFixture f, bool main, bool game, bool progress, bool results)
    {
        Assert.Equal(main, f.Shown(Main));
        Assert.Equal(game, f.Shown(GameMenu));
        Assert.Equal(progress, f.Shown(Progress));
        Assert.Equal(results, f.Shown(Results));
    }

    private static void StartRun(ScreensFixture f)
    {
        f.Tap(Main + "/StartButton");
        Assert.Equal(GameState.Gameplay, f.Resolve<GameStateObserver>().Value);
    }

    [Fact]
    public void StartShowsTheRunPanelsOnceAndAWonRunOffersNextOnlyAfterTheResults()
    {
        using var f = new ScreensFixture();
        AssertPanels(f, main: true, game: false, progress: false, results: false);
        Assert.Equal("关卡1", f.Text(Main + "/LevelLabel"));

        var start = f.Obj(Main + "/StartButton").Find<UiButton>()!;
        int starts = 0;
        f.Resolve<GameStateObserver>().Subscribe(s => { if (s == GameState.Gameplay) starts++; });
        // two clicks in one frame: the first hides the menu, so the second cannot start a second run
        Assert.True(start.Click());
        Assert.False(start.Click());
        Assert.Equal(1, starts);
        f.Game.Host.RunFrame();
        AssertPanels(f, main: false, game: true, progress: true, results: false);
        Assert.Equal("关卡1", f.Text(Progress + "/LevelLabel"));
        Assert.True(f.Shown(GameMenu + "/Tutorial"));

        var bar = f.Obj(Progress + "/ProgressBar").Find<ProgressBar>()!;
        // the level progress controller republishes the jelly's real share every frame it is on the
        // ground, so the bar eases towards that: up at most a tenth of the bar per second
        f.Game.Host.RunFrames(30);
        var shown = f.Resolve<LevelProgressObserver>().Value;
        // Thirty frames are half a second, so at a tenth per second the bar can reach 0.05 at
        // most, and not more than the real share. The 1e-4 allows for float error.
        Assert.InRange(bar.Value, 0f, MathF.Min(0.05f + 1e-4f, shown + 1e-4f));

        var filler = f.Obj(Progress + "/ProgressBar/Filler").Find<UiImage>()!;
        var normalFill = filler.Sprite;
        // The outcome is set before Finish is published, because the listeners choose the win or
        // lost panel during that call. The checks below run without another frame.
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        AssertPanels(f, main: false, game: false, progress: true, results: true);
        Assert.True(f.Shown(Win));
        Assert.False(f.Shown(Lost));
        Assert.False(f.Shown(NextRoot));
        // A click on a hidden button is refused, so the run cannot be left before the results are
        // over.
        Assert.False(UiModule.Click(f.Scene, "NextButton"));
        Assert.False(f.Shown(Progress + "/LoseRoot"));
        Assert.True(f.Shown(Progress + "/VictoryRoot"));
        Assert.NotSame(normalFill, filler.Sprite);
        Assert.Equal("UI/Bar/FillWon", filler.Sprite!.ContentPath);

        Assert.True(f.Game.Host.RunUntil(() => f.Shown(NextRoot), 60 * 30), "the next button appears once the results are over");
        Assert.Equal(GameState.Continue, f.Resolve<GameStateObserver>().Value);
        var rays = f.Obj(Progress + "/VictoryRoot/Rays").Transform;
        Assert.InRange(rays.LocalScale.X, 0.5f, 1f);
        Assert.True(rays.LocalScale.X <= 1f && rays.LocalRotation != Quaternion.Identity, "the rays grow without overshooting and spin");

        // a disabled panel stops the rays for good
        var menu = f.Obj(Progress).Find<ProgressMenuUI>()!;
        // Disabling ends the running animation, and enabling the panel again does not restart it,
        // so the rotation stays exactly equal.
        menu.Enabled = false;
        f.Game.Host.RunFrame();
        var frozen = rays.LocalRotation;
        menu.Enabled = true;
        f.Game.Host.RunFrames(5);
        Assert.Equal(frozen, rays.LocalRotation);

        var before = f.Scene;
        f.Tap(NextRoot + "/NextButton");
        Assert.True(f.Reloaded(before));
        AssertPanels(f, main: true, game: false, progress: false, results: false);
        Assert.Equal("关卡2", f.Text(Main + "/LevelLabel"));
    }

    [Fact]
    public void ALostRunShowsTheLostPanelWithTheReachedShareAndRetryPlaysTheSameLevel()
    {
        using var f = new ScreensFixture();
        StartRun(f);
        var filler = f.Obj(Progress + "/ProgressBar/Filler").Find<UiImage>()!;
        var normalFill = filler.Sprite;
        // No frame runs between the two calls, so the progress controller cannot replace 0.125
        // with the jelly's real share. 12.5 percent is then shown rounded up, as 13%. The outcome
        // is left unset, which counts as lost.
        f.Resolve<LevelProgressObserver>().Publish(0.125f);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.Game.Host.RunFrame();

        AssertPanels(f, main: false, game: false, progress: true, results: true);
        Assert.True(f.Shown(Lost));
        Assert.False(f.Shown(Win));
        Assert.True(f.Shown(Progress + "/LoseRoot"));
        Assert.Equal("13%", f.Text(Progress + "/LoseRoot/Card/Percent"));
        Assert.False(f.Shown(Progress + "/VictoryRoot"));
        Assert.Same(normalFill, filler.Sprite);
        Assert.Equal(GameState.Continue, f.Resolve<GameStateObserver>().Value);

        var before = f.Scene;
        f.Tap(Lost + "/RetryButton");
        Assert.True(f.Reloaded(before));
        Assert.Equal("关卡1", f.Text(Main + "/LevelLabel"));
        // -1 means that no level has been finished, so a lost run leaves the save as it was and
        // the first level is played again.
        Assert.Equal(-1, f.Resolve<PlayerSaves>().GetLastLevel());
    }

    [Fact]
    public void RestartReloadsOnATapButNotWhenASteeringDragEndsOnIt()
    {
        using var f = new ScreensFixture();
        StartRun(f);
        var before = f.Scene;
        var restart = f.ScreenCentre(GameMenu + "/RestartButton");
        // a drag that starts on the track and ends over the corner button steers; it does not press the button
        f.Input.Press(new Vector2(270, 400)).DragTo(restart, 10).Hold(2).Release();
        // Sixteen frames leave room for the press, ten steps of dragging, the hold and the
        // release, plus time for a wrong reload to show itself.
        f.Game.Host.RunFrames(16);
        Assert.Same(before, f.Scene);
        Assert.True(f.Shown(GameMenu));

        f.Tap(GameMenu + "/RestartButton");
        Assert.True(f.Reloaded(before));
        AssertPanels(f, main: true, game: false, progress: false, results: false);
        Assert.Equal(-1, f.Resolve<PlayerSaves>().GetLastLevel());
    }

    /// <summary>
    /// Any started percent counts, so 0.001 gives 1. Float noise must not: 0.3f is stored slightly
    /// above 0.3, and a plain ceiling of a hundred times that would give 31. Negative shares and
    /// NaN give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(0.07f, 7)]
    [InlineData(0.125f, 13)]
    [InlineData(0.29f, 29)]
    [InlineData(0.3f, 30)]
    [InlineData(0.5f, 50)]
    [InlineData(0.57f, 57)]
    [InlineData(0.99f, 99)]
    [InlineData(1f, 100)]
    [InlineData(-0.2f, 0)]
    [InlineData(float.NaN, 0)]
    public void ReachedPercentRoundsUpWithoutFloatNoiseAddingAPoint(float progress, int percent) =>
        Assert.Equal(percent, ProgressMenuUI.ReachedPercent(progress));
}
