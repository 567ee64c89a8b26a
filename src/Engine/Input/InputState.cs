using System.Numerics;

namespace Wobblepath.Engine.Input;

/// <summary>
/// The input the game reads for the current frame. The left mouse button held is touch 0:
/// Began on the frame it goes down, Moved on frames the pointer moved since the last frame,
/// Stationary otherwise, Ended on the frame it is released (then no touch).
/// </summary>
/// <remarks>
/// A moving touch reports as its movement in the frame how far it moves in one frame of the rate the
/// game is made for (<see cref="NominalFrame"/>, 1/60 s) at its present pace: a longer frame's
/// movement is scaled down to that share, and in shorter frames it is the movement over the last
/// 1/60 s. So the same drag reads the same at any frame rate, and at 60 frames a second it is exactly
/// the movement since the last frame.
/// </remarks>
public sealed class InputState
{
    /// <summary>The frame length a touch's movement is measured over.</summary>
    public const double NominalFrame = 1.0 / 60.0;

    // where the pointer was at the last frames of this touch, newest last, for the movement over the last nominal frame
    private readonly double[] trailTime = new double[64];
    private readonly Vector2[] trailPos = new Vector2[64];
    private int trailCount, trailNext;
    private double now, lastTime;
    private InputSample sample = InputSample.Create();
    private readonly HashSet<Key> previousKeys = new();
    private readonly Touch[] touches = new Touch[1];
    private int touchCount;
    private bool wasLeftHeld, wasRightHeld, wasMiddleHeld;
    private bool leftDown, leftUp;
    private Vector2 lastPointer;

    /// <summary>The one the game reads; the frame loop updates it at the start of each frame.</summary>
    public static InputState Current { get; set; } = new();

    public int TouchCount => touchCount;
    public int ScreenWidth => sample.ScreenWidth;
    public int ScreenHeight => sample.ScreenHeight;
    public Vector2 MousePosition => sample.MousePosition;
    public IReadOnlyList<int> TypedChars => sample.TypedChars;

    public Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"{touchCount} touches this frame");

    public bool GetKey(Key key) => sample.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => sample.KeysHeld.Contains(key) && !previousKeys.Contains(key);
    public bool GetKeyUp(Key key) => !sample.KeysHeld.Contains(key) && previousKeys.Contains(key);

    public bool GetMouseButton(MouseButton b) => b switch
    {
        MouseButton.Left => sample.LeftHeld,
        MouseButton.Right => sample.RightHeld,
        _ => sample.MiddleHeld,
    };

    public bool GetMouseButtonDown(MouseButton b) => b == MouseButton.Left ? leftDown : GetMouseButton(b) && !(b == MouseButton.Right ? wasRightHeld : wasMiddleHeld);
    public bool GetMouseButtonUp(MouseButton b) => b == MouseButton.Left ? leftUp : !GetMouseButton(b) && (b == MouseButton.Right ? wasRightHeld : wasMiddleHeld);

    /// <summary>Takes the next frame from <paramref name="source"/>, the frame lasting <see cref="NominalFrame"/>.</summary>
    public void Update(IInputSource source) => Update(source, now + NominalFrame);

    /// <summary>Takes the next frame from <paramref name="source"/> and works out the touch phases.</summary>
    /// <param name="time">the clock's time of this frame, in seconds</param>
    public void Update(IInputSource source, double time)
    {
        lastTime = now;
        now = time;
        wasLeftHeld = sample.LeftHeld;
        wasRightHeld = sample.RightHeld;
        wasMiddleHeld = sample.MiddleHeld;
        previousKeys.Clear();
        previousKeys.UnionWith(sample.KeysHeld);

        sample.Clear();
        source.Sample(ref sample);

        leftDown = sample.LeftHeld && !wasLeftHeld;
        leftUp = !sample.LeftHeld && wasLeftHeld;
        var pos = sample.MousePosition;
        if (leftDown)
        {
            touches[0] = new Touch(0, pos, Vector2.Zero, TouchPhase.Began);
            touchCount = 1;
            trailCount = 0;
            Remember(pos);
        }
        else if (sample.LeftHeld)
        {
            var d = pos - lastPointer;
            bool moved = d != Vector2.Zero;
            touches[0] = new Touch(0, pos, moved ? NominalMovement(pos, d) : Vector2.Zero, moved ? TouchPhase.Moved : TouchPhase.Stationary);
            touchCount = 1;
            Remember(pos);
        }
        else if (leftUp)
        {
            touches[0] = new Touch(0, pos, pos - lastPointer, TouchPhase.Ended);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
        lastPointer = pos;
    }

    private Vector2 NominalMovement(Vector2 pos, Vector2 sinceLastFrame)
    {
        double frame = now - lastTime;
        if (frame <= 0) return sinceLastFrame;
        if (frame >= NominalFrame - 1e-9) return sinceLastFrame * (float)(NominalFrame / frame);
        // a short frame: the way covered since one nominal frame ago, between the frames it falls between
        double since = now - NominalFrame;
        var from = trailPos[(trailNext - trailCount + trailPos.Length) % trailPos.Length];
        for (int k = 1; k <= trailCount; k++)
        {
            int i = (trailNext - k + trailPos.Length) % trailPos.Length;
            if (trailTime[i] > since) continue;
            int newer = (i + 1) % trailPos.Length;
            double span = (k == 1 ? now : trailTime[newer]) - trailTime[i];
            var next = k == 1 ? pos : trailPos[newer];
            from = span > 0 ? Vector2.Lerp(trailPos[i], next, (float)((since - trailTime[i]) / span)) : trailPos[i];
            break;
        }
        return pos - from;
    }

    private void Remember(Vector2 pos)
    {
        trailTime[trailNext] = now;
        trailPos[trailNext] = pos;
        trailNext = (trailNext + 1) % trailPos.Length;
        trailCount = Math.Min(trailCount + 1, trailPos.Length);
    }
}

/// <summary>No input at all; keeps a fixed screen size (headless runs).</summary>
public sealed class NullInputSource(int width = 540, int height = 960) : IInputSource
{
    public void Sample(ref InputSample s)
    {
        s.ScreenWidth = width;
        s.ScreenHeight = height;
    }
}
