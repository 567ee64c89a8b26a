using System.Numerics;

namespace Wobblepath.Engine.Input;

/// <summary>
/// The input the game reads for the current frame. The left mouse button held is touch 0:
/// Began on the frame it goes down, Moved on frames the pointer moved since the last frame,
/// Stationary otherwise, Ended on the frame it is released (then no touch).
/// </summary>
public sealed class InputState
{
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

    /// <summary>Takes the next frame from <paramref name="source"/> and works out the touch phases.</summary>
    public void Update(IInputSource source)
    {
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
        }
        else if (sample.LeftHeld)
        {
            var d = pos - lastPointer;
            touches[0] = new Touch(0, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            touchCount = 1;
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
