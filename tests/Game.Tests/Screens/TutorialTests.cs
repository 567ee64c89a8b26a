/*
 * Checks the tutorial overlay, first alone and then in the shipped scene. TutorialTests builds two
 * overlays with short times, one fading and one not, and follows their alpha from activation to
 * removal. ShippedTutorialTests starts real runs and watches the hand move, the overlay vanish and
 * a restart bring it back. In both, an overlay that has gone stays gone until the scene is loaded
 * again.
 */
using UserInterface.Tutorial;
using Wobblepath.Engine.UI;

namespace Game.Tests.Screens;

public class TutorialTests
{
    /// <summary>
    /// Finds the private field by name at run time, so a renamed field shows up as a failing test
    /// and not as a compile error.
    /// </summary>
    private static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);

    [Fact]
    public void FadesInHoldsFadesOutAndRemovesItselfOnce()
    {
        using var h = new GameHost(frameTime: 0.1);
        TutorialUI fading = null!, instant = null!;
        UiGroup fadingGroup = null!, instantGroup = null!;
        h.Start(s =>
        {
            (fading, fadingGroup) = Overlay(s, "Fading", 0.3f);
            (instant, instantGroup) = Overlay(s, "Instant", 0f);
        });
        h.Host.RunFrame();
        fading.Activate();
        instant.Activate();
        // One frame is 0.1 seconds of a 0.3 second fade, so the alpha is a third at once, before
        // another frame has run.
        Assert.Equal(1 / 3f, fadingGroup.Alpha, 3); // the first step lands in the frame the fade starts
        h.Host.RunFrames(3);
        Assert.Equal(1f, fadingGroup.Alpha);
        Assert.Equal(0.4f, instantGroup.Alpha); // no fade: the authored alpha stays

        // Now 1.3 seconds have passed since activation. The instant overlay needed only its 1
        // second hold, while the fading one needs 0.3 + 1 + 0.3 = 1.6 and goes during the next
        // 0.4.
        h.Host.RunFor(1.0);
        Assert.False(instant.Owner.Active, "removed after the hold");
        Assert.True(fading.Owner.Active, "still fading out");
        h.Host.RunFor(0.4);
        Assert.False(fading.Owner.Active);
        Assert.Equal(0f, fadingGroup.Alpha);

        // gone until the scene reloads
        fading.Activate();
        h.Host.RunFrames(2);
        Assert.False(fading.Owner.Active);
        Assert.Equal(0f, fadingGroup.Alpha);
    }

    private static (TutorialUI, UiGroup) Overlay(Wobblepath.Engine.Scenes.Scene s, string name, float duration)
    {
        var o = s.CreateObject(name);
        var g = o.Attach<UiGroup>();
        // 0.4 is neither end of a fade, so a change made by mistake to the overlay without one
        // would be noticed.
        g.Alpha = duration > 0 ? 0 : 0.4f;
        var t = o.Attach<TutorialUI>();
        Set(t, "group", g);
        Set(t, "duration", duration);
        Set(t, "delay", 1f);
        return (t, g);
    }
}

public class ShippedTutorialTests
{
    private const string Tutorial = "Canvas/GameMenu/Tutorial";

    [Fact]
    public void TheHandSweepsOncePerRunAndPlaysAgainAfterARestart()
    {
        using var f = new ScreensFixture();
        for (int run = 0; run < 2; run++)
        {
            // Looked up again in each pass, because the restart at the end of the loop replaces
            // the scene and these objects with it.
            var group = f.Obj(Tutorial).Find<UiGroup>()!;
            var animator = f.Obj(Tutorial).Find<UiAnimator>()!;
            var hand = f.Obj(Tutorial + "/Hand").Find<UiLayout>()!;
            Assert.Equal(0f, group.Alpha);
            Assert.Null(animator.CurrentState);

            f.Tap("Canvas/MainMenu/StartButton");
            Assert.Equal(TutorialUI.HandState, animator.CurrentState);
            Assert.True(group.Alpha > 0);
            // the hand travels from one side of the screen to the other while the overlay is up
            float left = hand.Offset.X, right = left;
            float peak = 0;
            // Records the extremes over up to 60 frames, as the hand's position and the alpha at
            // any single frame would not show the full sweep or the peak.
            for (int i = 0; i < 60 && f.Shown(Tutorial); i++)
            {
                f.Game.Host.RunFrame();
                left = MathF.Min(left, hand.Offset.X);
                right = MathF.Max(right, hand.Offset.X);
                peak = MathF.Max(peak, group.Alpha);
            }
            Assert.Equal(1f, peak);
            Assert.True(right - left > 400, $"the hand moved only {right - left}");
            Assert.True(f.Shown(Tutorial), "held for the authored time");
            Assert.True(f.Game.Host.RunUntil(() => !f.Shown(Tutorial), 120), "removed after fading out");
            Assert.Equal(0f, group.Alpha);

            // shown again in the same scene, the game menu does not bring it back
            var menu = f.Obj("Canvas/GameMenu").Find<UserInterface.GameMenu.GameMenuUI>()!;
            menu.SetActive(false);
            menu.SetActive(true);
            f.Game.Host.RunFrames(5);
            Assert.False(f.Shown(Tutorial));

            var before = f.Scene;
            // The restart returns to the main menu, so the second pass repeats the same checks
            // from the same starting point.
            f.Tap("Canvas/GameMenu/RestartButton");
            Assert.True(f.Reloaded(before));
        }
    }
}
