using System.Numerics;
using PlayerInput;
using Wobblepath.Engine.Input;

namespace Game.Tests.JellyPlay;

/// <summary>The touch sources at the edges of what they measure: the swipe threshold, a window without a width, a second touch.</summary>
public sealed class TouchRatesTests : IDisposable
{
    private readonly InputState previous = InputState.Current;
    private readonly ScriptedInput script = new(800, 600);
    private readonly List<Vector3> directions = new();
    private readonly List<Vector2> holds = new();
    private int finished;

    public TouchRatesTests() => InputState.Current = new InputState();

    public void Dispose() => InputState.Current = previous;

    private IPlayerInput Play<T>(int frames) where T : IPlayerInput, new()
    {
        var source = new T();
        source.AddDirectionListener(directions.Add);
        source.AddHoldListener(holds.Add);
        source.AddInputFinishedListener(() => finished++);
        for (int i = 0; i < frames; i++)
        {
            InputState.Current.Update(script);
            source.Update();
        }
        return source;
    }

    [Fact]
    public void A_swipe_of_exactly_the_threshold_turns_and_moves_the_anchor()
    {
        // 5 % of 800 is 40 pixels, straight up the screen: forward
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(100, 140)).DragTo(new Vector2(100, 170)).DragTo(new Vector2(100, 180));
        Play<TouchPlayerInput>(4);
        Assert.Equal([Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], directions);
        // a hold at each turn only: 30 more pixels do not pass, 40 from the moved anchor do
        Assert.Equal([new Vector2(100, 140), new Vector2(100, 180)], holds);
    }

    [Fact]
    public void A_lifted_swipe_forgets_its_direction_for_the_next_touch()
    {
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(40, 100)).Release().Idle().Press(new Vector2(300, 300)).Hold();
        Play<TouchPlayerInput>(6);
        // the release frame still has its finger
        Assert.Equal([Vector3.Zero, -Vector3.UnitX, -Vector3.UnitX, Vector3.Zero, Vector3.Zero], directions);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Without_a_screen_width_neither_source_steers()
    {
        script.ScreenWidth = 0;
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(300, 100));
        Play<TouchPushPlayerInput>(2);
        Assert.Empty(directions);
        Assert.Equal(2, holds.Count);

        script.Press(new Vector2(100, 100)).DragTo(new Vector2(300, 100));
        directions.Clear();
        Play<TouchPlayerInput>(2);
        Assert.Equal([Vector3.Zero, Vector3.Zero], directions);
    }

    [Fact]
    public void Push_steering_follows_each_frames_move_and_ends_once_per_touch()
    {
        script.Press(new Vector2(400, 300)).DragTo(new Vector2(360, 300)).DragTo(new Vector2(360, 220)).Release().Idle()
            .Press(new Vector2(10, 10)).Release().Idle();
        Play<TouchPushPlayerInput>(8);
        Assert.Equal([new Vector3(-0.05f, 0, 0), new Vector3(0, 0, -0.1f)], directions);
        Assert.Equal(2, finished);
    }
}
