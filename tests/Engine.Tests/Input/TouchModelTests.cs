/*
 * Drives InputState with scripted mouse and key steps and checks what it reports as touches, keys
 * and buttons. Each Update call takes the next step of the ScriptedInput, so the number and order
 * of calls must match the script. The first class covers phases, edges and per-step movement; the
 * second passes explicit times to Update and checks that a touch's movement does not depend on the
 * frame rate.
 */
using System.Numerics;
using Wobblepath.Engine.Input;

namespace Engine.Tests.Input;

public class TouchModelTests
{
    [Fact]
    public void LeftButtonHeldIsTouchZeroWithPhasesAndFrameDeltas()
    {
        // Six steps for the six updates below. Each delta is measured from the step before, so the
        // first drag gives (180 - 100, 140 - 100) = (80, 40).
        var script = new ScriptedInput(800, 600)
            .Press(new Vector2(100, 100))
            .DragTo(new Vector2(180, 140))
            .Hold()
            .DragTo(new Vector2(200, 140))
            .Release()
            .Idle();
        var input = new InputState();
        var seen = new List<(TouchPhase Phase, Vector2 Pos, Vector2 Delta)>();
        for (int i = 0; i < 6; i++)
        {
            input.Update(script);
            Assert.Equal(800, input.ScreenWidth);
            // The release step still counts as a touch, with phase Ended, while the idle step has
            // none. That is why six updates leave five entries.
            if (input.TouchCount == 1) { var t = input.GetTouch(0); seen.Add((t.Phase, t.Position, t.DeltaPosition)); }
        }
        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(100, 100), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(180, 140), new Vector2(80, 40)),
            (TouchPhase.Stationary, new Vector2(180, 140), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(200, 140), new Vector2(20, 0)),
            (TouchPhase.Ended, new Vector2(200, 140), Vector2.Zero),
        ], seen);
        Assert.Equal(0, input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void KeysAndButtonsReportHeldDownAndUp()
    {
        var script = new ScriptedInput().KeyDown(Key.A, Key.W).KeyUp(Key.A).Idle().Press(new Vector2(5, 5)).Release();
        var input = new InputState();

        input.Update(script);
        Assert.True(input.GetKey(Key.A) && input.GetKeyDown(Key.A) && input.GetKey(Key.W));
        input.Update(script);
        // The up flag lasts for one update: it is set here and gone after the idle step.
        Assert.True(input.GetKeyUp(Key.A));
        // W was never released, so it stays held, but its down flag belonged to the first update
        // only.
        Assert.True(input.GetKey(Key.W) && !input.GetKeyDown(Key.W));
        input.Update(script);
        Assert.False(input.GetKeyUp(Key.A));
        input.Update(script);
        Assert.True(input.GetMouseButton(MouseButton.Left) && input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(5, 5), input.MousePosition);
        input.Update(script);
        Assert.True(input.GetMouseButtonUp(MouseButton.Left) && !input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void DragSplitsTheMoveEvenlyOverItsFrames()
    {
        // The move of (90, 30) over 3 frames gives (30, 10) in each.
        var script = new ScriptedInput().Press(Vector2.Zero).DragTo(new Vector2(90, 30), frames: 3);
        var input = new InputState();
        input.Update(script);
        for (int i = 0; i < 3; i++)
        {
            input.Update(script);
            Assert.Equal(new Vector2(30, 10), input.GetTouch(0).DeltaPosition);
        }
    }
}

public class TouchMovementAtAnyRateTests
{
    [Theory]
    // a finger dragged at 300 px/s reads as 5 px of movement in the frame at any rate
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void AFingerAtOnePaceReadsTheSameMovementAtAnyFrameRate(int hz)
    {
        var script = new ScriptedInput(800, 600).Press(Vector2.Zero);
        int frames = hz / 2;
        // Positions are worked out from i and not added up, so rounding does not build up. At 144
        // Hz a step is 300 / 144, about 2.08 px, yet the expected reading stays at 300 / 60 = 5
        // px.
        for (int i = 1; i <= frames; i++) script.DragTo(new Vector2(300f * i / hz, 0));
        var input = new InputState();
        for (int i = 0; i <= frames; i++)
        {
            // The second argument is the time in seconds, rising by one frame length per call from
            // 1 / hz.
            input.Update(script, (i + 1) / (double)hz);
            // At 1000 Hz a sixtieth of a second takes about 17 frames, so earlier frames have too
            // little movement behind them to read 5 px.
            if (i < 20) continue;
            var t = input.GetTouch(0);
            Assert.Equal(TouchPhase.Moved, t.Phase);
            Assert.Equal(5f, t.DeltaPosition.X, 2);
        }
    }

    [Fact]
    public void AShortFrameSoonAfterThePressReadsOnlyTheWaySinceThePress()
    {
        var script = new ScriptedInput(800, 600).Press(new Vector2(100, 0)).DragTo(new Vector2(102, 0));
        var input = new InputState();
        input.Update(script, 0.001);
        input.Update(script, 0.002);
        // The finger moved 2 px in 1 ms. At that pace a sixtieth of a second would give about 33
        // px, but movement is not extended to before the press.
        Assert.Equal(new Vector2(2, 0), input.GetTouch(0).DeltaPosition);
    }
}
