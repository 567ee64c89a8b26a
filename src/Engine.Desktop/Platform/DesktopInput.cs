/*
 * Polls raylib once per sample and writes the result into the caller's InputSample.
 * DesktopPlatform.BeginFrame passes this source to InputState unless an override is set. The
 * static key table is built once and walked on every sample, while sizes come from the window each
 * time, so a resize is picked up.
 */
using System.Numerics;
using Raylib_cs;
using Wobblepath.Engine.Input;
using MouseButton = Raylib_cs.MouseButton;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// Reads the window's mouse and keyboard (real, or driven by xdotool on a virtual screen) into the
/// engine's input sample. Positions are flipped to the bottom-left origin the game expects, and
/// mapped into the off-screen target when the window shows one scaled.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();
    private readonly DesktopWindow window;

    public DesktopInput(DesktopWindow window) { this.window = window; }

    /// <summary>
    /// Keys and characters are added to the sample's collections without clearing them first.
    /// </summary>
    public void Sample(ref InputSample s)
    {
        int rw = window.RenderWidth, rh = window.RenderHeight;
        s.ScreenWidth = rw;
        s.ScreenHeight = rh;
        var m = Raylib.GetMousePosition();
        if (window.UsesOffscreenTarget && !window.Options.Hidden)
        {
            float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            // Must stay the inverse of the letterboxing in DesktopWindow.EndFrame. A 540x960
            // target in a 1620x1920 window gives k = min(3, 2) = 2 and side bars of 270, so mouse
            // x 810 maps to 270, the middle. Positions over the bars fall outside the target and
            // are not clamped.
            float k = MathF.Min(sw / rw, sh / rh);
            m = new Vector2((m.X - (sw - rw * k) / 2) / k, (m.Y - (sh - rh * k) / 2) / k);
        }
        else if (rw != Raylib.GetScreenWidth() && Raylib.GetScreenWidth() > 0)
        {
            m *= rw / (float)Raylib.GetScreenWidth(); // high-DPI framebuffers
        }
        // Flipped last, because rh is in render pixels and m.Y is only in that unit after the
        // mapping above.
        s.MousePosition = new Vector2(m.X, rh - m.Y);
        s.LeftHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.RightHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MiddleHeld = Raylib.IsMouseButtonDown(MouseButton.Middle);
        foreach (var (rk, k) in Keys)
            if (Raylib.IsKeyDown(rk)) s.KeysHeld.Add(k);
        // Each call takes one queued character and 0 means the queue is empty, so several typed
        // within a frame keep their order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.TypedChars.Add(c);
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var l = new List<(KeyboardKey, Key)>();
        // Pairs by offset, so Key must keep its letters consecutive, as must the digits below: i =
        // 2 pairs KeyboardKey.C with Key.A + 2.
        for (int i = 0; i < 26; i++) l.Add((KeyboardKey.A + i, (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) l.Add((KeyboardKey.Zero + i, (Key)((int)Key.Digit0 + i)));
        l.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
            (KeyboardKey.F5, Key.F5), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return l.ToArray();
    }
}
