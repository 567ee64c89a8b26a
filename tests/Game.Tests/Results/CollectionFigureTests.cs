/*
 * Checks the collection figure and the jump onto the scales, mostly where something is missing,
 * fails or is cut short. Some tests build a few objects by hand on a GameHost and inject the
 * command themselves; the others load the game through a SpineFixture and drive it by publishing
 * states. Files are written or deleted before LoadGame so that the game meets the changed content.
 * Where a run is to be won, the won flag is set before Finish is published, because the results
 * start from that publish.
 */
using System.Numerics;
using System.Reflection;
using Game.Collections;
using Game.Collections.Items;
using Game.Gameplay;
using Game.Results.Libra;
using Game.Tests.Spine;
using GameCamera;
using Jelly;
using Progress.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Game.Tests.Results;

public class CollectionFigureTests
{
    /// <summary>
    /// Looks the field up by name on the object's runtime type, so renaming the field still
    /// compiles and then fails here with a null reference. A private field declared in a base class
    /// would not be found either.
    /// </summary>
    private static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(o, value);

    [Fact]
    public void TheBearsLabelShowsTheFillRoundedUpWithoutFloatNoiseAndHidesWhenFull()
    {
        using var g = new GameHost(contentRoot: ContentLibrary.LocateRoot());
        var scene = g.Start(_ => { });
        var bear = Templates.Build(scene, g.Content.Load<TemplateAsset>("Prefabs/CollectionItems/Bear"), null, g.Content).Find<BaseCollectionItem>()!;
        var holder = bear.Transform.FindChild("PercentCanvas")!;
        var label = holder.FindChild("Percent")!.Owner.Find<UiLabel>()!;
        // The end points are read from the built figure, so the expected label positions follow
        // the content. The lookup names BaseCollectionItem because reflection does not return a
        // base class's private fields through a derived type.
        var from = (Vector3)typeof(BaseCollectionItem).GetField("from", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(bear)!;
        var to = (Vector3)typeof(BaseCollectionItem).GetField("to", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(bear)!;
        Assert.False(bear.Find<Levels.Obstacles.ObjectRotator>()!.Enabled, "the figure does not spin by itself");
        // The figure must have a material of its own: SetValue writes the fill into it, and a
        // shared one would carry that fill to whatever else uses it.
        Assert.NotSame(bear.Owner.Transform.FindChild("Model")!.Owner.Find<MeshDrawer>()!.SharedMaterial, bear.Material);

        // The values probe the rounding. 0.3f is slightly more than 0.3, so a plain ceiling of 100
        // times it would give 31; 0.125 is 12.5% and goes up to 13. 0.9999 already reads 100%, yet
        // its label stays visible because the value is still below 1.
        foreach (var (value, text) in new[] { (0f, "0%"), (0.3f, "30%"), (0.001f, "1%"), (0.01f * 0.1f, "1%"), (0.99f, "99%"), (0.125f, "13%"), (0.9999f, "100%") })
        {
            bear.SetValue(value);
            Assert.Equal(text, label.Text);
            Assert.Equal(value, bear.Material!.GetFloat(BaseCollectionItem.FillValue));
            // The label moves in a straight line with the fill: at 0.3 it stands 30% of the way
            // from the first point to the second.
            Assert.True(Vector3.Distance(from + (to - from) * value, holder.LocalPosition) < 1e-5f);
            Assert.True(holder.Owner.Active);
        }
        // This has to come after the loop, since reaching 1 hides the label for good and the loop
        // expects it to be visible.
        bear.SetValue(1);
        Assert.False(holder.Owner.Active);
        Assert.Equal("100%", label.Text);
        bear.SetValue(0.5f); // a full figure's label stays hidden
        Assert.False(holder.Owner.Active);
        Assert.Equal(0.5f, bear.Material!.GetFloat(BaseCollectionItem.FillValue));
    }

    [Fact]
    public void AFigureThatCannotBeBuiltStillLetsTheGameContinueAndSaysSoOnce()
    {
        using var f = new SpineFixture(failFast: false);
        File.Delete(Path.Combine(f.Game.Content.Root, "Prefabs/CollectionItems/Bear.json"));
        f.LoadGame();
        var states = f.Resolve<GameStateObserver>();
        states.Publish(GameState.Gameplay);
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        // RunUntil gives false if Continue is not reached within its limit, so a results sequence
        // that hangs on the missing figure fails here.
        Assert.True(f.Game.Host.RunUntil(() => states.Value == GameState.Continue, 120));
        var error = Assert.Single(f.Game.Errors);
        Assert.Contains("Prefabs/CollectionItems/Bear", error);
        Assert.Contains("the results sequence", error);
        // More frames are run to show that the failed build is neither retried nor reported again.
        f.Game.Host.RunFrames(5);
        Assert.Single(f.Game.Errors);
    }

    [Fact]
    public void AFigureTemplateWithoutAFigureIsBadContentAndLeavesNothingBehind()
    {
        using var f = new SpineFixture(failFast: false);
        // This is a well-formed template that loads, so the exception has to come from the check
        // for a figure and not from reading the file.
        f.Game.Write("Prefabs/CollectionItems/Bear.json", """{"kind":"template","root":{"name":"NotABear"}}""");
        f.LoadGame();
        var factory = f.Resolve<CollectionItemsFactory>();
        var e = Assert.Throws<ContentException>(() => factory.Build(CollectionItemType.Bear));
        Assert.Contains("Prefabs/CollectionItems/Bear", e.Message);
        Assert.Contains("no collection figure", e.Message);
        // The object is looked for one frame later, so whatever Build had already made only has to
        // be gone by then.
        f.Game.Host.RunFrame();
        Assert.Null(f.Game.Scene.FindObject("NotABear"));
    }

    [Fact]
    public void WithoutAStagedFillTheCommandPoursTheJellysSizeIntoTheSavedFill()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        var progress = f.Resolve<CollectionsProgressContainer>();
        progress.Set(CollectionItemType.Bear, 0.25f);
        var jelly = f.Resolve<JellyViewObject>();
        jelly.ChangeSize(0.6f);
        var settings = f.Resolve<Game.Collections.Overview.CollectionsSettings>();
        // Set before the command is injected, because injection alone works out both fills and
        // saves the new one; the command is not executed in this test.
        settings.SizeToFillValue = 0.25f;
        var command = new Game.Collections.Overview.ProcessCollectionCommand();
        f.Game.Scene.Container!.Inject(command);
        Assert.Equal(0.25f, command.StartValue);
        // ChangeSize adds to the size, so the jelly goes from 1 to 1.6. It pours 1.6 * 0.25 = 0.4
        // onto the stored 0.25, which gives 0.65, short of a full figure.
        Assert.Equal(0.25f + 1.6f * 0.25f, command.EndValue, 5);
        Assert.Equal(0.65f, progress.Get(CollectionItemType.Bear), 5);
    }

    [Fact]
    public void TheCameraStopsFollowingWhenTheJumpFails()
    {
        using var g = new GameHost(failFast: false);
        Transform camera = null!, jelly = null!;
        // With so high a speed the camera catches up within one frame, so its position can be
        // compared exactly. The delay leaves a few frames of following before the take-off.
        var settings = new LibraSettings { JumpDelay = 0.1f, CameraSpeed = new Vector3(1000) };
        var command = new JumpOnLibraCommand();
        g.Start(s =>
        {
            var cam = s.CreateObject("Camera");
            camera = cam.Transform;
            var cameras = s.CreateObject("Cameras").Attach<CamerasContainer>();
            Set(cameras, "worldCamera", cam.Attach<ViewCamera>());
            var j = s.CreateObject("Jelly");
            jelly = j.Transform;
            var view = j.Attach<JellyViewObject>(); // no body or size holder: the take-off throws
            var libra = s.CreateObject("Libra").Attach<LibraObject>();
            command.Inject(view, settings, libra, cameras);
        });
        var run = command.ExecuteAwaitable();
        g.Host.RunFrame();
        jelly.Position = new Vector3(3, 0, 0);
        g.Host.RunFrame();
        Assert.Equal(new Vector3(3, 0, 0), camera.Position);
        // Runs past the 0.1 s delay, so the take-off is tried and throws. The jelly is moved only
        // afterwards, and a follow that was still alive would take the camera to x = 9.
        g.Host.RunFor(0.2);
        Assert.True(run.IsFaulted);
        jelly.Position = new Vector3(9, 0, 0);
        g.Host.RunFor(0.2);
        Assert.Equal(new Vector3(3, 0, 0), camera.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCameraFollowEndsWhenTheCameraOrTheJellyIsGone(bool cameraGoes)
    {
        using var g = new GameHost();
        Transform camera = null!, jelly = null!;
        var settings = new LibraSettings { CameraSpeed = new Vector3(1000) };
        var command = new JumpOnLibraCommand();
        g.Start(s =>
        {
            var cam = s.CreateObject("Camera");
            camera = cam.Transform;
            var cameras = s.CreateObject("Cameras").Attach<CamerasContainer>();
            Set(cameras, "worldCamera", cam.Attach<ViewCamera>());
            var j = s.CreateObject("Jelly");
            jelly = j.Transform;
            command.Inject(j.Attach<JellyViewObject>(), settings, s.CreateObject("Libra").Attach<LibraObject>(), cameras);
        });
        // The follow is started without the jump and with a token that can't be cancelled, so only
        // the loss of one of the two objects can end it.
        var follow = command.CameraFollow(CancellationToken.None);
        jelly.Position = new Vector3(3, 0, 0);
        g.Host.RunFrame();
        Assert.Equal(new Vector3(3, 0, 0), camera.Position);
        g.Scene.DestroyNow((cameraGoes ? camera : jelly).Owner);
        jelly.Position = new Vector3(9, 0, 0);
        g.Host.RunFrames(2);
        // The loss must end the follow normally: a faulted or cancelled task would not pass.
        Assert.True(follow.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(3, 0, 0), camera.Position);
    }

    [Fact]
    public void AReloadDuringTheJumpLeavesNothingOfItBehind()
    {
        using var f = new SpineFixture();
        // The delay and duration put the jump between 0.5 s and 1.5 s after the start, so the
        // reload at 0.8 s falls inside it.
        f.Game.Write("Settings/LibraSettings.json", """{"kind":"settings","type":"Game.Results.Libra.LibraSettings","data":{"JumpDelay":0.5,"JumpDuration":1,"CameraSpeed":[1,1,1],"CameraOffset":[0,5,-5]}}""");
        f.LoadGame();
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.Game.Host.RunFor(0.8); // in flight, the camera following
        // Shows that the camera had really moved; without this the check for zero after the reload
        // would prove nothing.
        Assert.NotEqual(Vector3.Zero, f.Resolve<CamerasContainer>().WorldCamera.Transform.Position);
        f.Resolve<GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
        // Resolved again after the reload, so that the camera checked is the one now in use. The 2
        // s that follow outlast the 0.7 s the old jump had left, so a leftover follow would have
        // time to move it.
        var camera = f.Resolve<CamerasContainer>().WorldCamera.Transform;
        f.Game.Host.RunFor(2);
        Assert.Equal(Vector3.Zero, camera.Position);
        Assert.Equal(GameState.Menu, f.Resolve<GameStateObserver>().Value);
        Assert.Empty(f.Game.Errors);
    }
}
