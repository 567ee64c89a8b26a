/*
 * Checks two limits of LoadingScreen in small scenes built by hand: how long it stays up at least,
 * and how a long failure message is made to fit. Private fields are set by reflection right after
 * the component is attached, before a frame can use them.
 */
using System.Numerics;
using Dependencies.Core.Engine.UI;
using UserInterface;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

public class LoadingScreenEdgesTests
{
    /// <summary>
    /// The field is looked up by name on the object's own type, so renaming it breaks these tests
    /// when they run, not when they compile.
    /// </summary>
    private static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);

    [Fact]
    public void TheMinimumTimeCountsFromWhenTheScreenAppearsNotFromTheScenesStart()
    {
        using var h = new GameHost(frameTime: 0.05);
        h.Host.Scenes.RegisterBuilder("Game", s => s.CreateObject("game"));
        h.Start(_ => { }, "Startup");
        // The scene is already 1.5 seconds old when the screen appears. Counting from the scene's
        // start would leave only 0.5 of the 2 seconds, well below the accepted range.
        h.Host.RunFor(1.5);
        var ls = h.Scene.CreateObject("screen").Attach<LoadingScreen>();
        Set(ls, "minDuration", 2f);
        double shown = h.Host.Clock.RealTime;
        Assert.True(h.Host.RunUntil(() => h.Scene.Name == "Game", 200));
        Assert.InRange(h.Host.Clock.RealTime - shown, 1.95, 2.2);
    }

    [Fact]
    public void AFailureTooLongForItsBoxIsShrunkToFitAndAShortOneKeepsItsSize()
    {
        foreach (var (width, expectShrunk) in new[] { (400f, true), (4000f, false) })
        {
            using var h = new GameHost(frameTime: 0.05); // no Scenes/Game.json here
            UiLabel label = null!;
            h.Start(s =>
            {
                var canvas = s.CreateObject("Canvas");
                canvas.Attach<UiCanvas>();
                var o = s.CreateObject("status", canvas.Transform);
                o.Attach<UiLayout>().Layout = RectLayout.At(new Vector2(0.5f, 0.5f), new Vector2(width, 60));
                label = o.Attach<UiLabel>();
                label.FontSize = 40;
                var ls = s.CreateObject("screen").Attach<LoadingScreen>();
                Set(ls, "statusLabel", label);
                Set(ls, "failureDisplayTime", 2f);
            }, "Startup");
            h.Host.RunFrames(3);
            Assert.Contains("\"Game\"", label.Text);
            // A character is taken as 0.56 of the font size wide. At size 40 that is 22.4 units,
            // so a width of 400 holds 17 characters and 4000 holds 178.
            float fits = width / (0.56f * label.Text.Length);
            Assert.Equal(expectShrunk ? fits : 40f, label.FontSize, 3);
            // Confirms that the message really is too long for the narrow box and short enough for
            // the wide one; otherwise the size check would prove nothing.
            Assert.True(fits < 40f == expectShrunk, $"{label.Text.Length} characters in {width}");
        }
    }
}
