/*
 * Checks how the touch and keyboard sources turn raw input into directions, holds and a finish
 * signal. Listen creates a source and connects it to the lists and the counter, a ScriptedInput of
 * 800 by 600 describes the gesture, and Frames plays it one step per frame. xUnit creates a new
 * instance for each test, so these records start out empty.
 */
using System.Numerics;
using PlayerInput;
using Wobblepath.Engine.Input;

namespace Game.Tests.JellyPlay;

/// <summary>The input sources read InputState.Current; a script feeds it one frame at a time.</summary>
public sealed class InputSourceTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the state from before
    /// the replacement, ready for Dispose to put back.
    /// </summary>
    private readonly InputState previous = InputState.Current;
    private readonly ScriptedInput script = new(800, 600);
    private readonly List<Vector3> directions = new();
    private readonly List<Vector2> holds = new();
    private int finished;

    public InputSourceTests() => InputState.Current = new InputState();

    public void Dispose() => InputState.Current = previous;

    private T Listen<T>() where T : IPlayerInput, new()
    {
        var source = new T();
        source.AddDirectionListener(directions.Add);
        source.AddHoldListener(holds.Add);
        source.AddInputFinishedListener(() => finished++);
        return source;
    }

    private void Frames(IPlayerInput source, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The shared state must take the script's step first; the source only reads it, and in
            // the other order would lag a frame behind.
            InputState.Current.Update(script);
            source.Update();
        }
    }

    [Fact]
    public void TouchPushGivesTheFramesMovementAsAShareOfTheWidth()
    {
        var source = Listen<TouchPushPlayerInput>();
        script.Press(new Vector2(100, 100)).DragTo(new Vector2(180, 140)).Hold(2).Release();
        // Press, move, two rests and release make five frames, and the sixth lets the finish
        // arrive.
        Frames(source, 6);
        // 80 / 800 = 0.1 and 40 / 800 = 0.05: the vertical movement is divided by the width as
        // well, not by the height of 600. The rests add no entry.
        Assert.Equal([new Vector3(0.1f, 0, 0.05f)], directions);
        // held on the press, the move, two rests and the release frame; finished once, after the lift
        Assert.Equal(5, holds.Count);
        Assert.Equal(new Vector2(180, 140), holds[^1]);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void ATapGivesHoldsAndOneFinishAndNoDirection()
    {
        var source = Listen<TouchPushPlayerInput>();
        script.Tap(new Vector2(10, 10)).Idle(3);
        Frames(source, 5);
        Assert.Empty(directions);
        // One hold for the press and one for the release frame.
        Assert.Equal(2, holds.Count);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void RemovingTakesOutTheListenerAndAnAbsentOneIsHarmless()
    {
        var source = Listen<TouchPushPlayerInput>();
        source.RemoveDirectionListener(directions.Add);
        // The first call already removed the listener, although it was passed as a freshly built
        // delegate; this one finds nothing and must not throw.
        source.RemoveDirectionListener(directions.Add);
        script.Press(Vector2.Zero).DragTo(new Vector2(50, 0));
        Frames(source, 2);
        Assert.Empty(directions);
    }

    [Fact]
    public void SwipeSourceHoldsItsDirectionUntilTheFingerHasMovedFarEnough()
    {
        var source = Listen<TouchPlayerInput>();
        script.Press(new Vector2(100, 100))
            .DragTo(new Vector2(132, 100))   // 4 % of the width: nothing yet
            .DragTo(new Vector2(148, 100))   // 6 % from the anchor: right
            .DragTo(new Vector2(148 + 40, 100 + 40)) // diagonal
            .Release().Idle();
        Frames(source, 6);
        // This source reports a direction in every frame of the touch, so the index is the frame
        // number. The step of 32 / 800 = 4 % leaves the anchor alone, which is how the next one
        // adds up to 48 / 800 = 6 %.
        Assert.Equal(Vector3.Zero, directions[0]);
        Assert.Equal(Vector3.Zero, directions[1]);
        Assert.Equal(new Vector3(1, 0, 0), directions[2]);
        // Each component of the unit direction is cubed: 0.7071 becomes about 0.354 on the
        // diagonal, while a straight 1 stays 1.
        float c = MathF.Pow(1 / MathF.Sqrt(2), 3);
        Assert.Equal(c, directions[3].X, 4);
        Assert.Equal(c, directions[3].Z, 4);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// A and D push along -X and +X, W and S along +Z and -Z. Two keys together are scaled by 1 /
    /// sqrt(2), so a diagonal push is no longer than a straight one.
    /// </summary>
    public static TheoryData<Key[], Vector3> KeyCases => new()
    {
        { [Key.A, Key.W], EditorPlayerInput.KeyPushLength * new Vector3(-1 / MathF.Sqrt(2), 0, 1 / MathF.Sqrt(2)) },
        { [Key.S], new Vector3(0, 0, -EditorPlayerInput.KeyPushLength) },
        { [Key.D], new Vector3(EditorPlayerInput.KeyPushLength, 0, 0) },
        // opposite keys cancel: no push, and never NaN
        { [Key.A, Key.D], Vector3.Zero },
    };

    [Theory, MemberData(nameof(KeyCases))]
    public void KeyboardPushesAFixedLengthAndFinishesOnceOnRelease(Key[] keys, Vector3 expected)
    {
        var source = Listen<EditorPlayerInput>();
        script.KeyDown(keys).KeyUp(keys).Idle(2);
        Frames(source, 4);
        // The keys are down for one frame, so there is one report, even for opposite keys, where
        // it is a zero vector.
        var d = Assert.Single(directions);
        Assert.False(float.IsNaN(d.X) || float.IsNaN(d.Z));
        Assert.Equal(expected.X, d.X, 6);
        Assert.Equal(expected.Z, d.Z, 6);
        Assert.Equal(1, finished);
    }
}
