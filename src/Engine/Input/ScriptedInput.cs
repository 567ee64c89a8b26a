using System.Numerics;

namespace Wobblepath.Engine.Input;

/// <summary>
/// Input played from a script, one step per frame: tests and the autoplay drive the game through
/// the same touch model a player's finger does. Positions in pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Frame> frames = new();
    private Vector2 pointer;
    private bool held;
    private readonly HashSet<Key> keys = new();

    public ScriptedInput(int screenWidth = 540, int screenHeight = 960)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        pointer = new Vector2(screenWidth / 2f, screenHeight / 2f);
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>Frames still queued.</summary>
    public int Pending => frames.Count;

    private readonly record struct Frame(Vector2? Pointer, bool? Held, Key[]? Down, Key[]? Up, string? Text);

    /// <summary>Finger down at <paramref name="position"/> for one frame.</summary>
    public ScriptedInput Press(Vector2 position) { frames.Enqueue(new Frame(position, true, null, null, null)); return this; }

    /// <summary>Drag in a straight line over <paramref name="frames"/> frames, the finger staying down.</summary>
    public ScriptedInput DragTo(Vector2 position, int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var from = LastPointer();
        for (int i = 1; i <= frames; i++)
            this.frames.Enqueue(new Frame(Vector2.Lerp(from, position, i / (float)frames), true, null, null, null));
        return this;
    }

    /// <summary>The finger stays where it is for <paramref name="frames"/> frames.</summary>
    public ScriptedInput Hold(int frames = 1)
    {
        for (int i = 0; i < frames; i++) this.frames.Enqueue(new Frame(null, true, null, null, null));
        return this;
    }

    public ScriptedInput Release() { frames.Enqueue(new Frame(null, false, null, null, null)); return this; }

    /// <summary>Frames with nothing new (keys stay as they are).</summary>
    public ScriptedInput Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) this.frames.Enqueue(new Frame(null, null, null, null, null));
        return this;
    }

    public ScriptedInput KeyDown(params Key[] k) { frames.Enqueue(new Frame(null, null, k, null, null)); return this; }
    public ScriptedInput KeyUp(params Key[] k) { frames.Enqueue(new Frame(null, null, null, k, null)); return this; }
    public ScriptedInput Type(string text) { frames.Enqueue(new Frame(null, null, null, null, text)); return this; }

    /// <summary>A tap: down and up at one place.</summary>
    public ScriptedInput Tap(Vector2 position) => Press(position).Release();

    public void Sample(ref InputSample s)
    {
        s.ScreenWidth = ScreenWidth;
        s.ScreenHeight = ScreenHeight;
        if (frames.TryDequeue(out var f))
        {
            if (f.Pointer is { } p) pointer = p;
            if (f.Held is { } h) held = h;
            if (f.Down is { } d) keys.UnionWith(d);
            if (f.Up is { } u) keys.ExceptWith(u);
            if (f.Text is { } t)
                foreach (var r in t.EnumerateRunes()) s.TypedChars.Add(r.Value);
        }
        s.MousePosition = pointer;
        s.LeftHeld = held;
        s.KeysHeld.UnionWith(keys);
    }

    private Vector2 LastPointer()
    {
        var last = pointer;
        foreach (var f in frames) if (f.Pointer is { } p) last = p;
        return last;
    }
}
