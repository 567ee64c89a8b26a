/*
 * Drives the hidden developer menu through the running scene, from the taps that reveal it to the
 * effects of its level field and spring slider. The facts build their own ScreensFixture, whose
 * store starts empty, and compare what the screen shows with what the KeyValueStore holds and what
 * the scene's objects do. A confirmed number is stored as the last level and the scene reloads, so
 * objects fetched before that belong to the old scene and must be looked up again. The parsing
 * theory needs no scene and calls TryParseLevel directly.
 */
using Jelly;
using Levels;
using Progress;
using UserInterface.GameDevMenu;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

/// <summary>The developer menu of the shipped game scene (three levels in the catalogue).</summary>
public class DevMenuTests
{
    private const string Menu = "Canvas/DevMenu", Panel = Menu + "/DevPanel";

    private static KeyValueStore Store(ScreensFixture f) => f.Game.Host.Service<KeyValueStore>()!;

    /// <summary>
    /// Taps as often as the menu requires and checks the result, so a later failure is not mistaken
    /// for a panel that never opened. It has to be repeated after a reload, because the new scene
    /// starts with the panel hidden.
    /// </summary>
    private static void Reveal(ScreensFixture f)
    {
        for (int i = 0; i < GameDevMenuUI.RequireClicks; i++) f.Tap(Menu + "/DevButton");
        Assert.True(f.Shown(Panel));
    }

    /// <summary>
    /// Compares the current scene's level with the catalogue, giving a zero-based index, or -1 if
    /// the level is not in it.
    /// </summary>
    private static int PlayedIndex(ScreensFixture f) =>
        Array.IndexOf(f.Resolve<LevelsContainer>().Levels, f.Resolve<PlayerProgress>().CurrLevel);

    [Fact]
    public void NineTapsRevealTheFieldAndAConfirmedNumberReloadsIntoTheLevelAfterIt()
    {
        using var f = new ScreensFixture();
        var menu = f.Obj(Menu).Find<GameDevMenuUI>()!;
        Assert.False(f.Shown(Panel));
        for (int i = 0; i < 8; i++) f.Tap(Menu + "/DevButton");
        Assert.False(f.Shown(Panel), "eight taps leave it hidden");
        f.Tap(Menu + "/DevButton");
        Assert.True(f.Shown(Panel));
        Assert.Equal(0, menu.Clicks);
        for (int i = 0; i < 9; i++) f.Tap(Menu + "/DevButton");
        Assert.True(f.Shown(Panel), "the eighteenth tap keeps it shown");

        // typed as a person would: focus the field, type, tap confirm
        f.Tap(Panel + "/LevelField");
        f.Input.Type("4");
        f.Game.Host.RunFrame();
        Assert.Equal("4", f.Obj(Panel + "/LevelField").Find<UiTextField>()!.Text);
        var before = f.Scene;
        f.Tap(Panel + "/ConfirmButton");
        Assert.True(f.Reloaded(before));
        Assert.Equal(4, Store(f).GetInt(PlayerSaves.LastLevelKey));
        int count = f.Resolve<LevelsContainer>().LevelsCount;
        // The typed number counts as the level already finished, so play goes on with the next
        // one, wrapped round the catalogue: with three levels, (4 + 1) % 3 = 2.
        Assert.Equal((4 + 1) % count, PlayedIndex(f));
        Assert.Equal("关卡1", f.Text("Canvas/MainMenu/LevelLabel")); // the shown number is not the jump's
        Assert.False(f.Shown(Panel), "hidden again in the new scene");

        // the ends of the accepted range, Enter confirming like the button
        foreach (var (text, index) in new[] { ("-1", 0), ("2147483646", (int)(2147483647L % count)) })
        {
            Reveal(f);
            f.Obj(Panel + "/LevelField").Find<UiTextField>()!.Text = text;
            before = f.Scene;
            f.Tap(Panel + "/LevelField");
            // The key is only scripted here. The frames run inside Reloaded deliver it to the
            // field that the tap above focused.
            f.Input.KeyDown(Wobblepath.Engine.Input.Key.Enter).KeyUp(Wobblepath.Engine.Input.Key.Enter);
            Assert.True(f.Reloaded(before, frames: 5), text);
            Assert.Equal(int.Parse(text), Store(f).GetInt(PlayerSaves.LastLevelKey));
            Assert.Equal(index, PlayedIndex(f));
        }
    }

    [Fact]
    public void ARefusedNumberIsReportedStoresNothingAndKeepsTheRun()
    {
        using var f = new ScreensFixture();
        Reveal(f);
        var field = f.Obj(Panel + "/LevelField").Find<UiTextField>()!;
        var before = f.Scene;
        foreach (var text in new[] { "-2", "2147483647", "abc", "" })
        {
            field.Text = text;
            f.Tap(Panel + "/ConfirmButton");
            f.Game.Host.RunFrames(3);
            Assert.Same(before, f.Scene);
            // The fixture's store began empty, so a missing key proves that none of the refused
            // texts so far was written.
            Assert.False(Store(f).HasKey(PlayerSaves.LastLevelKey), text);
            Assert.Equal(GameDevMenuUI.InvalidLevelText, f.Text(Panel + "/Message"));
            // Besides showing that the message clears, this leaves it empty for the next round, so
            // each refused text has to raise its own report.
            field.Text = "1";
            Assert.Equal("", f.Text(Panel + "/Message")); // typing again clears the report
        }
    }

    /// <summary>
    /// Accepted values run from -1 to 2147483646. Text beyond the int range, such as 2147483648,
    /// must give false and not throw, and so must null. The level in a refused row is only a filler
    /// and is not compared.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("-1", true, -1)]
    [InlineData("+7", true, 7)]
    [InlineData("2147483646", true, 2147483646)]
    [InlineData("-2", false, 0)]
    [InlineData("-2147483648", false, 0)]
    [InlineData("2147483647", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("0x10", false, 0)]
    [InlineData("１２", false, 0)] // full-width digits are not decimal digits here
    [InlineData(" 3", false, 0)]
    [InlineData(null, false, 0)]
    public void LevelNumbersAcceptedFromMinusOneToBelowTheLargestInteger(string? text, bool ok, int level)
    {
        Assert.Equal(ok, GameDevMenuUI.TryParseLevel(text, out int parsed));
        if (ok) Assert.Equal(level, parsed);
    }

    [Fact]
    public void TheSpringSliderIsStoredAndAppliedToEveryBoneAcrossReloads()
    {
        using var f = new ScreensFixture();
        var bones = f.Scene.Find<BonesUpdater>()!;
        var updater = f.Obj(Menu).Find<UserInterface.JellyBonesSpringUpdater>()!;
        float min = updater.MinMaxValue.X, max = updater.MinMaxValue.Y;
        // a fresh install: slider at 0, the bones at the low end, which must be the rig's authored strength
        Assert.Equal(0f, f.Obj(Panel + "/SpringSlider").Find<UiSlider>()!.Value);
        Assert.True(min == bones.BoneData.SpringValue, $"the slider's low end {min} should be the jelly's authored spring strength {bones.BoneData.SpringValue}");
        Assert.All(bones.Bones, b => Assert.Equal(min, b.Spring!.Strength));
        // Taken before the slider moves, to show later that a new strength leaves the anchors
        // where they were.
        var anchors = bones.Bones.Select(b => b.Spring!.ConnectedAnchor).ToArray();

        // a tap three quarters along the bar
        Reveal(f);
        var bar = f.Obj(Panel + "/SpringSlider").Find<UiLayout>()!;
        // The centre is at one half of the bar and a quarter of its width is added, giving 0.75.
        // The width is in canvas units, so the canvas scale turns it into screen pixels.
        var at = f.ScreenCentre(Panel + "/SpringSlider") + new System.Numerics.Vector2(bar.Rect.Width * bar.Canvas!.Scale / 4, 0);
        f.Input.Tap(at);
        f.Game.Host.RunFrames(2);
        var slider = f.Obj(Panel + "/SpringSlider").Find<UiSlider>()!;
        Assert.InRange(slider.Value, 0.74f, 0.76f);
        float expected = min + (max - min) * slider.Value;
        // The store holds the slider's position from 0 to 1, not the strength. The strength is
        // worked out from it as min + (max - min) * position, so the next scene can repeat the
        // sum.
        Assert.Equal(slider.Value, Store(f).GetFloat(UserInterface.JellyBonesSpringUpdater.SpringValueKey));
        Assert.Equal(expected, bones.BoneData.SpringValue, 3);
        Assert.All(bones.Bones, b => Assert.Equal(expected, b.Spring!.Strength, 3));
        Assert.Equal(anchors, bones.Bones.Select(b => b.Spring!.ConnectedAnchor).ToArray()); // rest points kept

        // the next scene starts with the stored position applied
        var before = f.Scene;
        new GameLoader().ReloadGame();
        Assert.True(f.Reloaded(before));
        Assert.InRange(f.Obj(Panel + "/SpringSlider").Find<UiSlider>()!.Value, 0.74f, 0.76f);
        Assert.All(f.Scene.Find<BonesUpdater>()!.Bones, b => Assert.Equal(expected, b.Spring!.Strength, 3));
    }
}
