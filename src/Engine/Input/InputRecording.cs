using System.Numerics;

namespace Wobblepath.Engine.Input;

/// <summary>One frame's raw input, as its source reported it (before touch phases are worked out).</summary>
public sealed record RecordedInput(Vector2 Pointer, bool LeftHeld, bool RightHeld, bool MiddleHeld,
    int ScreenWidth, int ScreenHeight, Key[] Keys, int[] Chars)
{
    public static RecordedInput From(in InputSample s) => new(s.MousePosition, s.LeftHeld, s.RightHeld, s.MiddleHeld,
        s.ScreenWidth, s.ScreenHeight,
        s.KeysHeld.Count == 0 ? [] : s.KeysHeld.Order().ToArray(),
        s.TypedChars.Count == 0 ? [] : s.TypedChars.ToArray());

    /// <summary>Fills a cleared sample with this frame.</summary>
    public void WriteTo(ref InputSample s)
    {
        s.MousePosition = Pointer;
        s.LeftHeld = LeftHeld;
        s.RightHeld = RightHeld;
        s.MiddleHeld = MiddleHeld;
        s.ScreenWidth = ScreenWidth;
        s.ScreenHeight = ScreenHeight;
        foreach (var k in Keys) s.KeysHeld.Add(k);
        s.TypedChars.AddRange(Chars);
    }
}

/// <summary>Passes another source's input through and keeps every frame of it.</summary>
public sealed class InputRecorder(IInputSource inner) : IInputSource
{
    private readonly List<RecordedInput> frames = new();

    public IReadOnlyList<RecordedInput> Frames => frames;

    public void Sample(ref InputSample s)
    {
        inner.Sample(ref s);
        frames.Add(RecordedInput.From(in s));
    }
}

/// <summary>
/// Plays recorded frames back, one per frame. Once they are used up nothing is held any more
/// and the screen keeps its last size.
/// </summary>
public sealed class InputPlayback(IReadOnlyList<RecordedInput> frames) : IInputSource
{
    private int next;
    private RecordedInput? last;

    /// <summary>Frames played so far.</summary>
    public int Played => next;
    public bool Finished => next >= frames.Count;

    public void Sample(ref InputSample s)
    {
        if (next < frames.Count)
        {
            last = frames[next++];
            last.WriteTo(ref s);
        }
        else if (last is not null)
        {
            s.MousePosition = last.Pointer;
            s.ScreenWidth = last.ScreenWidth;
            s.ScreenHeight = last.ScreenHeight;
        }
    }
}
