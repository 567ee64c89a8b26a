using Wobblepath.Engine.Core;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Storage;

namespace Wobblepath.App;

/// <summary>
/// <c>--record-input</c>: keeps what a run needs to be played again (<see cref="ReplayFile"/>) and
/// writes it when the run ends. The run's clock and input pass through <see cref="Time"/> and
/// <see cref="Input"/> (unchanged when nothing is recorded); its store through <see cref="Store"/>.
/// </summary>
internal sealed class InputRecording
{
    private readonly string path;
    private readonly string content;
    private TimeRecorder? time;
    private InputRecorder? input;
    private UInt128 random;
    private IReadOnlyList<StoredValue> store = [];
    private int level = -1;
    private bool saved;

    private InputRecording(string path, string content)
    {
        this.path = path;
        this.content = content;
    }

    /// <summary>The recording of this run, when <c>--record-input</c> asked for one.</summary>
    public static InputRecording? Current { get; private set; }

    public static void Begin(string path, string contentRoot) => Current = new InputRecording(path, ReplayFile.ContentHash(contentRoot));

    /// <summary>The clock the run's host is made with; the random generator's state is taken here, before anything draws from it.</summary>
    public static ITimeSource Time(ITimeSource source)
    {
        if (Current is not { } r) return source;
        r.random = GlobalRandom.State;
        return r.time = new TimeRecorder(source);
    }

    public static IInputSource Input(IInputSource source) => Current is { } r ? r.input = new InputRecorder(source) : source;

    /// <summary>The saves the run starts from, taken as the store is opened.</summary>
    public static KeyValueStore Store(KeyValueStore s)
    {
        if (Current is { } r)
            r.store = s.Keys.Select(k => new StoredValue(k, s.GetValue(k)!)).ToArray();
        return s;
    }

    public void NoteLevel(int played)
    {
        if (level < 0) level = played;
    }

    /// <summary>Writes the file once the run is over (a failed run too: it is the one worth a look).</summary>
    public static void Save()
    {
        if (Current is not { } r || r.saved) return;
        r.saved = true;
        var times = r.time?.Times ?? [];
        var frames = r.input?.Frames ?? [];
        int n = Math.Min(times.Count, frames.Count);
        new ReplayFile
        {
            Game = ReplayFile.GameVersion,
            Content = r.content,
            Level = r.level,
            Random = r.random,
            WallClock = r.time is { IsWallClock: true },
            Store = r.store,
            Times = times.Take(n).ToArray(),
            Frames = frames.Take(n).ToArray(),
        }.Write(r.path);
    }
}
