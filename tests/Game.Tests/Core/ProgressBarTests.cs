/*
 * Checks on a virtual clock how the progress bar moves towards its targets and how the loading
 * screen drives it until the next scene takes over.
 */
using Dependencies.Core.Engine.UI;
using UserInterface;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Core;

public class ProgressBarTests
{
    [Fact]
    public void SmoothRiseFollowsTheLatestTargetWithOneRoutineAndDropsAtOnce()
    {
        using var h = new GameHost(frameTime: 0.1);
        ProgressBar? bar = null;
        h.Start(s => bar = s.CreateObject("bar").Attach<ProgressBar>());
        h.Host.RunFrame();
        bar!.SetValueSmooth(0.5f);
        h.Host.RunFor(4.0);
        // The bar is still climbing towards 0.5, so the next call changes the target in
        // mid-flight.
        Assert.InRange(bar.Value, 0.39f, 0.45f);
        int routines = h.Scene.Routines.Count;
        bar.SetValueSmooth(0.8f);
        // The running routine takes over the new target; a second one would have both moving the
        // bar at once.
        Assert.Equal(routines, h.Scene.Routines.Count);
        h.Host.RunFor(4.5);
        Assert.Equal(0.8f, bar.Value, 3);
        h.Host.RunFrames(2);
        // The routine must end once the target is reached, not idle on in the scene.
        Assert.Equal(0, h.Scene.Routines.Count);
        bar.SetValueSmooth(0.2f);
        // No frame runs in between: a lower value is applied inside the call.
        Assert.Equal(0.2f, bar.Value);
    }

    [Fact]
    public void LoadingScreenFillsTheRestOfTheBarUntilItsMinimumTimeThenActivates()
    {
        using var h = new GameHost(frameTime: 0.05);
        // Must be registered before the start, because the loading screen goes on to the scene of
        // this name.
        h.Host.Scenes.RegisterBuilder("Game", s => s.CreateObject("game"));
        ProgressBar? bar = null;
        var values = new List<float>();
        h.Start(s =>
        {
            bar = s.CreateObject("bar").Attach<ProgressBar>();
            var ls = s.CreateObject("screen").Attach<LoadingScreen>();
            Set(ls, "progressBar", bar);
            Set(ls, "minDuration", 2f);
            Set(ls, "realLoadingFrom", 0f);
            Set(ls, "realLoadingTo", 0.8f);
        }, "Startup");
        double start = h.Host.Clock.RealTime;
        // Reads the bar before testing the scene name, so the values include the last one before
        // the switch.
        h.Host.RunUntil(() => { values.Add(bar!.Value); return h.Scene.Name == "Game"; }, 400);
        Assert.Equal("Game", h.Scene.Name);
        // a load that is ready at once keeps the screen up for the minimum time
        Assert.InRange(h.Host.Clock.RealTime - start, 1.95, 2.2);
        // With realLoadingTo at 0.8, a value above 0.95 shows that the screen fills the remainder
        // too.
        Assert.True(values.Max() > 0.95f);
        Assert.Equal(values.OrderBy(v => v), values); // the bar never goes back
    }

    /// <summary>
    /// Writes a private field by name. Renaming the field makes GetField return null and the test
    /// fail here, and the value must fit the type: a double is not narrowed to a float.
    /// </summary>
    static void Set(object o, string field, object? value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(o, value);
}
