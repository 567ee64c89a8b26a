using System.Numerics;

namespace Wobblepath.Engine.Input;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame. Positions in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum MouseButton : byte { Left, Right, Middle }

/// <summary>Keys the game and tools use; the desktop maps its own key codes onto these.</summary>
public enum Key : short
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F4, F5, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// What an input source reports for one frame: the raw state, before touch phases are worked out.
/// Mouse position in pixels with the origin at the bottom-left.
/// </summary>
public struct InputSample
{
    public Vector2 MousePosition;
    public bool LeftHeld, RightHeld, MiddleHeld;
    public int ScreenWidth, ScreenHeight;
    /// <summary>Filled by the source; cleared by <see cref="Clear"/>.</summary>
    public HashSet<Key> KeysHeld;
    /// <summary>Text typed this frame (for text fields), in order.</summary>
    public List<int> TypedChars;

    public static InputSample Create() => new() { KeysHeld = new HashSet<Key>(), TypedChars = new List<int>() };

    public void Clear()
    {
        LeftHeld = RightHeld = MiddleHeld = false;
        KeysHeld.Clear();
        TypedChars.Clear();
    }
}

/// <summary>Where a frame's raw input comes from: the window, a script, or nothing (headless).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="sample"/> for the frame about to run; size and position persist.</summary>
    void Sample(ref InputSample sample);
}
