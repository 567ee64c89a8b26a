/*
 * Feeds scripted touches, keys and mouse frames to the player input sources and checks which
 * directions, holds and finishes they report. Each frame first updates InputState.Current from the
 * script and then updates the source, which reads that shared state; the other order would leave
 * the source a frame behind. InputState.Current is static, so both classes put in a fresh one and
 * restore the earlier one in Dispose.
 */
using System.Numerics;
using PlayerInput;
using Wobblepath.Engine.Input;

namespace Game.Tests.JellyPlay;

/// <summary>The touch sources at the edges of what they measure: the swipe threshold, a window without a width, a second touch.</summary>
public sealed class TouchRatesTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this keeps the state that was
    /// current before the test replaced it.
    /// </summary>
    private readonly InputState previous = InputState.Current;
    private readonly ScriptedInput script = new(800, 600);
    private readonly List<Vector3> directions = new();
    private readonly List<Vector2> holds = new();
    private int finished;

    public TouchRatesTests() => InputState.Current = new InputState();

    public void Dispose() => InputState.Current = previous;

    /// <summary>
    /// Plays the given number of script frames through a new source. The script, the lists and the
    /// finish count belong to the test instance, so a second call carries on from where the first
    /// left them.
    /// </summary>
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
        // The direction is reported again on each frame it is held, so the list alone cannot show
        // when a turn happened; the holds can.
        Assert.Equal([Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], directions);
        // a hold at each turn only: 30 more pixels do not pass, 40 from the moved anchor do
        Assert.Equal([new Vector2(100, 140), new Vector2(100, 180)], holds);
    }

    [Fact]
    public void A_lifted_swipe_forgets_its_direction_for_the_next_touch()
    {
        // Seven frames: press, a 60 pixel drag to the left, release, two idle, press, hold. The
        // idle ones report nothing, which leaves five directions, and the second touch starts from
        // zero instead of going on to the left.
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(40, 100)).Release().Idle(2).Press(new Vector2(300, 300)).Hold();
        Play<TouchPlayerInput>(7);
        // the release frame still has its finger
        Assert.Equal([Vector3.Zero, -Vector3.UnitX, -Vector3.UnitX, Vector3.Zero, Vector3.Zero], directions);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Without_a_screen_width_neither_source_steers()
    {
        // Swipes are measured against the screen's width, so with a width of zero even a 200 pixel
        // drag has no usable size. The push source then stays silent about direction but still
        // reports holds, while the swipe source goes on reporting zero.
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
        // Both axes are divided by the width: -40 / 800 is -0.05 and -80 / 800 is -0.1, where the
        // height of 600 would have given -0.133. Frames without a move report nothing, and the
        // jump from the first touch to the second at (10, 10) is not counted as one.
        Assert.Equal([new Vector3(-0.05f, 0, 0), new Vector3(0, 0, -0.1f)], directions);
        Assert.Equal(2, finished);
    }
}

/// <summary>The keyboard source held over several frames: where it says the finger rests, and when it ends.</summary>
public sealed class KeyHoldTests : IDisposable
{
    private readonly InputState previous = InputState.Current;
    private readonly ScriptedInput script = new(800, 600);

    public KeyHoldTests() => InputState.Current = new InputState();

    public void Dispose() => InputState.Current = previous;

    /// <summary>
    /// The key, the direction it pushes and the expected hold; a negative hold is this table's mark
    /// for a key that should report none.
    /// </summary>
    public static TheoryData<Key, Vector3, Vector2> Keys => new()
    {
        { Key.A, -Vector3.UnitX, Vector2.Zero },
        { Key.D, Vector3.UnitX, new Vector2(800, 0) },
        { Key.W, Vector3.UnitZ, new Vector2(-1, -1) },
        { Key.S, -Vector3.UnitZ, new Vector2(-1, -1) },
    };

    [Theory, MemberData(nameof(Keys))]
    public void A_held_key_pushes_every_frame_and_ends_once_after_it_is_let_go(Key key, Vector3 way, Vector2 hold)
    {
        var source = new EditorPlayerInput();
        var directions = new List<Vector3>();
        var holds = new List<Vector2>();
        int finished = 0;
        source.AddDirectionListener(directions.Add);
        source.AddHoldListener(holds.Add);
        source.AddInputFinishedListener(() => finished++);
        var ends = new List<int>();
        // Six frames with the key down in the first three, which is why three pushes are expected
        // and the finish arrives with the fourth.
        script.KeyDown(key).Idle(2).KeyUp(key).Idle(2);
        for (int i = 0; i < 6; i++)
        {
            InputState.Current.Update(script);
            source.Update();
            ends.Add(finished);
        }
        Assert.Equal(Enumerable.Repeat(way * EditorPlayerInput.KeyPushLength, 3), directions);
        // sideways keys say where a finger would rest: the screen's left or right edge
        Assert.Equal(hold.X < 0 ? [] : Enumerable.Repeat(hold, 3), holds);
        // The running count after each frame: it rises once, on the frame the key goes up, and the
        // idle frames after it do not raise it again.
        Assert.Equal([0, 0, 0, 1, 1, 1], ends);
    }

    [Fact]
    public void The_mouse_held_without_keys_only_says_where_it_rests()
    {
        var source = new EditorPlayerInput();
        var holds = new List<Vector2>();
        int pushes = 0, finished = 0;
        source.AddDirectionListener(_ => pushes++);
        source.AddHoldListener(holds.Add);
        source.AddInputFinishedListener(() => finished++);
        script.Press(new Vector2(120, 80)).Hold().Release().Idle();
        for (int i = 0; i < 4; i++)
        {
            InputState.Current.Update(script);
            source.Update();
        }
        // Press and hold each report a place, the release frame does not. Since no key pushed,
        // letting the mouse go does not count as a finish either.
        Assert.Equal([new Vector2(120, 80), new Vector2(120, 80)], holds);
        Assert.Equal((0, 0), (pushes, finished));
    }
}
