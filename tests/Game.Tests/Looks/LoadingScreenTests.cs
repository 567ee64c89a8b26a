/*
 * Checks how LoadingScreen moves its progress bar, when it lets the "Game" scene take over, and
 * how it reports a load that fails. Play registers a builder for that scene with a made-up
 * progress, runs the host until the scene is active and returns a record of the bar over time. The
 * failure tests register no builder, so the scene is looked for in the content folder, where it is
 * missing or broken. Both ways set up the screen through Screen, which fills its private fields by
 * reflection.
 */
using Dependencies.Core.Engine.UI;
using UserInterface;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.UI;

namespace Game.Tests.Looks;

public class LoadingScreenTests
{
    /// <summary>
    /// Activation times can only fall on multiples of this step, so the tests check ranges and not
    /// exact times.
    /// </summary>
    const float Frame = 0.05f;

    sealed class Run
    {
        public readonly List<(double Time, float Bar)> Bars = new();
        /// <summary>
        /// ActivatedAt stays at -1 if the scene never takes over, which fails the range checks.
        /// </summary>
        public double StartTime, ActivatedAt = -1;
    }

    /// <summary>A start-up scene whose "Game" load takes <paramref name="loadTime"/> seconds, climbing to 0.9 meanwhile.</summary>
    static Run Play(float minDuration, float from, float to, double loadTime)
    {
        using var h = new GameHost(frameTime: Frame);
        double? began = null;
        h.Host.Scenes.RegisterBuilder("Game", s => s.CreateObject("game"), () =>
        {
            // The load's time counts from the first time its progress is asked for, not from the
            // start of the host.
            began ??= h.Host.Clock.RealTime;
            double t = h.Host.Clock.RealTime - began.Value;
            // Frame times add up with small rounding errors; the margin keeps a load from being
            // ready one frame late. Halfway through the load this gives 0.45.
            return t >= loadTime - 1e-6 ? 0.9f : (float)(0.9 * t / loadTime);
        });
        ProgressBar? bar = null;
        h.Start(s => Screen(s, minDuration, from, to, out bar), "Startup");
        var run = new Run { StartTime = h.Host.Clock.RealTime };
        h.Host.RunUntil(() =>
        {
            // The switch is tested before the bar is read, since the bar belongs to the start-up
            // scene.
            if (h.Scene.Name == "Game") { run.ActivatedAt = h.Host.Clock.RealTime - run.StartTime; return true; }
            run.Bars.Add((h.Host.Clock.RealTime - run.StartTime, bar!.Value));
            return false;
        }, 400);
        return run;
    }

    static LoadingScreen Screen(Wobblepath.Engine.Scenes.Scene s, float minDuration, float from, float to, out ProgressBar bar, UiLabel? label = null)
    {
        bar = s.CreateObject("bar").Attach<ProgressBar>();
        var ls = s.CreateObject("screen").Attach<LoadingScreen>();
        Set(ls, "progressBar", bar);
        Set(ls, "minDuration", minDuration);
        Set(ls, "realLoadingFrom", from);
        Set(ls, "realLoadingTo", to);
        Set(ls, "statusLabel", label);
        Set(ls, "failureDisplayTime", 2f);
        return ls;
    }

    [Fact]
    public void AQuickLoadFillsTheRestOfTheBarAtTheFixedRateUntilTheMinimumTime()
    {
        var run = Play(minDuration: 2, from: 0, to: 0.8f, loadTime: 0.5);
        // ready at 0.5 s, final fill for the remaining 1.5 s: lerp(0.8, 1, 1.5 / 2)
        Assert.InRange(run.ActivatedAt, 1.95, 2.15);
        // Each frame of the final fill adds 0.2 x 0.05 / 2 = 0.005, so the tolerance spans four
        // frames.
        Assert.Equal(0.95f, run.Bars[^1].Bar, 0.02f);
        Assert.All(run.Bars.Where(b => b.Time < 0.45), b => Assert.True(b.Bar < 0.72f, $"{b.Bar} at {b.Time}"));
        // Sorting the values changes nothing, which means the bar never moves back.
        Assert.Equal(run.Bars.Select(b => b.Bar).OrderBy(v => v), run.Bars.Select(b => b.Bar));
    }

    [Fact]
    public void ASlowLoadActivatesOnTheFrameItIsReadyWithoutTheFinalFill()
    {
        var run = Play(minDuration: 2, from: 0, to: 0.8f, loadTime: 3);
        Assert.InRange(run.ActivatedAt, 3.0, 3.2);
        // the bar follows the load below 0.72 (0.9 x 0.8) and never shows the final fill
        Assert.All(run.Bars, b => Assert.True(b.Bar <= 0.72f + 1e-4f, $"{b.Bar} at {b.Time}"));
        Assert.True(run.Bars[^1].Bar > 0.6f);
    }

    [Fact]
    public void AFailedLoadShowsOneLineNamingTheSceneThenEndsTheRunWithAContentFault()
    {
        // no Scenes/Game.json in this content folder
        using var h = new GameHost(frameTime: Frame);
        UiLabel label = null!;
        ProgressBar bar = null!;
        h.Start(s =>
        {
            label = s.CreateObject("status").Attach<UiLabel>();
            Screen(s, 1, 0, 0.8f, out bar, label);
        }, "Startup");
        h.Host.RunFrames(3);
        Assert.Contains("\"Game\"", label.Text);
        Assert.Contains("not found", label.Text);
        Assert.DoesNotContain('\n', label.Text);
        Assert.True(bar.Value < 0.8f, "a failure is not shown as a finished load");
        // The message stays up for the 2 seconds set in Screen before the fault is thrown, so 3
        // seconds are enough to reach it.
        var e = Assert.Throws<ContentException>(() => h.Host.RunFor(3));
        Assert.Equal(label.Text, e.Message);
        Assert.Equal("Startup", h.Scene.Name);
    }

    [Fact]
    public void ABrokenSceneFileFailsTheSameWay()
    {
        using var h = new GameHost(frameTime: Frame);
        // The text breaks off inside the objects list, so the file exists but cannot be parsed.
        h.Write("Scenes/Game.json", "{ \"kind\": \"scene\", \"objects\": [ ");
        UiLabel label = null!;
        h.Start(s =>
        {
            label = s.CreateObject("status").Attach<UiLabel>();
            Screen(s, 1, 0, 0.8f, out _, label);
        }, "Startup");
        var e = Assert.Throws<ContentException>(() => h.Host.RunFor(3));
        Assert.Contains("Game.json", e.Message);
        Assert.Contains("not valid JSON", label.Text);
    }

    /// <summary>
    /// Fields are found by name at run time, so renaming one in LoadingScreen still compiles and
    /// then fails here with a null reference. A private field of a base class is not found either.
    /// </summary>
    static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);
}
