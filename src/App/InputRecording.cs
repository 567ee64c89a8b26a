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

    /// <summary>
    /// The clock the run's host is made with. The random generator's state is taken here, before
    /// anything draws from it, and the saves as they stand now (a start level already set in them).
    /// </summary>
    public static ITimeSource Time(ITimeSource source)
    {
        if (Current is not { } r) return source;
        r.random = GlobalRandom.State;
        r.time = new TimeRecorder(source);
        r.TakeSaves();
        return r.time;
    }

    public static IInputSource Input(IInputSource source) => Current is { } r ? r.input = new InputRecorder(source) : source;

    /// <summary>The store the run plays on. Its values are taken when the host is made, or now if that was first.</summary>
    public static KeyValueStore Store(KeyValueStore s)
    {
        if (Current is { } r)
        {
            r.saves = s;
            if (r.time is not null) r.TakeSaves();
        }
        return s;
    }

    private KeyValueStore? saves;

    private void TakeSaves()
    {
        if (saves is { } s) store = s.Keys.Select(k => new StoredValue(k, s.GetValue(k)!)).ToArray();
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
        var file = new ReplayFile
        {
            Game = ReplayFile.GameVersion,
            Content = r.content,
            Level = r.level,
            Random = r.random,
            WallClock = r.time is { IsWallClock: true },
            Store = r.store,
            Times = times.Take(n).ToArray(),
            Frames = frames.Take(n).ToArray(),
        };
        try { file.Write(r.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"--record-input {LaunchOptions.Quote(r.path)} could not be written: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }
}
