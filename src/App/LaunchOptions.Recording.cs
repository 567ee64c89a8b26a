using Wobblepath.Engine.Content;

namespace Wobblepath.App;

/// <summary>The options that play a run by themselves, record it, or play a recorded one again.</summary>
internal sealed partial class LaunchOptions
{
    public bool Autoplay { get; private set; }
    public string? RecordPath { get; private set; }
    public string? RecordInputPath { get; private set; }
    public string? ReplayPath { get; private set; }
    /// <summary>Where --record writes, once checked.</summary>
    public RecordTarget? RecordTarget { get; private set; }
    /// <summary>The replay file, read and checked against this build and content.</summary>
    public ReplayFile? Replay { get; private set; }

    private void CheckRecording()
    {
        if (ReplayPath is { } replayPath)
        {
            (bool Given, string Name, string Why)[] clashes =
            [
                (Autoplay, "--autoplay", "the replay steers"),
                (windowOnly.Contains("--input"), "--input", "the replay steers"),
                (RecordInputPath is not null, "--record-input", "the replay file already holds the run"),
                (windowOnly.Contains("--size"), "--size", "the window takes the size the run was recorded at"),
                (Window.Fullscreen, "--fullscreen", "the window takes the size the run was recorded at"),
                (DataDir is not null, "--data-dir", "a replay starts from the saves it recorded, not from a data folder"),
                (Run.StartLevel is not null, "--level", "the replay plays the level it recorded"),
                (Run.HeadlessOnly is not null, Run.HeadlessOnly ?? "", "the replay plays the run it recorded, on its clock"),
            ];
            foreach (var (given, name, why) in clashes)
                if (given) throw new UsageException($"{name} cannot be used with --replay: {why}");
            Replay = ReadReplay(replayPath);
        }
        if (Autoplay && Input == SteeringInput.Keyboard)
            throw new UsageException("--autoplay steers through the touch input: it cannot be used with --input keyboard");
        // between levels the catalogue run writes the saves itself, which a replay could not repeat
        if (RecordInputPath is not null && Run.Levels is not null)
            throw new UsageException("--record-input records one run: it cannot be used with --levels");
        if (RecordInputPath is { } inputPath) CheckWritableFile("--record-input", inputPath);
        if (RecordPath is { } recordPath) RecordTarget = CheckRecordTarget(recordPath);
    }

    private ReplayFile ReadReplay(string path)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayException e) { throw new UsageException($"--replay {Quote(path)} {e.Message}"); }
        if (replay.Game != ReplayFile.GameVersion)
            throw new UsageException($"--replay {Quote(path)} was recorded by wobblepath {Quote(replay.Game)}; this is {Quote(ReplayFile.GameVersion)}, which may play it differently");
        string root;
        // no content at all is said by the run itself, as bad content
        try { root = Dependencies.Core.Content.GameContentFolder.Locate(ContentDir); }
        catch (ContentException) { return replay; }
        if (!Directory.Exists(root)) return replay;
        string hash;
        try { hash = ReplayFile.ContentHash(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--replay {Quote(path)}: the content in {Quote(root)} cannot be read to compare: {OneLine(e.Message)}");
        }
        if (hash != replay.Content)
            throw new UsageException($"--replay {Quote(path)} was recorded with other content: its content hash is {Short(replay.Content)}, the content in {Quote(root)} hashes to {Short(hash)}");
        return replay;
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] + "…" : Quote(hash);

    /// <summary>
    /// A video file when the path has a video's extension and ffmpeg is installed; PNG frames in the
    /// folder of that name without its extension when it is not; PNG frames in the folder the path
    /// names otherwise. The folder must be new or empty, so frames of two runs never mix.
    /// </summary>
    private static RecordTarget CheckRecordTarget(string path)
    {
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (RecordTarget.VideoExtensions.Contains(extension) && !Directory.Exists(path))
        {
            if (RecordTarget.FindFfmpeg() is { } ffmpeg)
            {
                CheckWritableFile("--record", path);
                return new RecordTarget(path, ffmpeg);
            }
            string folder = Path.ChangeExtension(path, null);
            CheckFrameFolder(path, folder);
            return new RecordTarget(folder, null) { InsteadOf = path };
        }
        CheckFrameFolder(path, path);
        return new RecordTarget(path, null);
    }

    private static void CheckFrameFolder(string given, string folder)
    {
        string named = given == folder ? $"--record {Quote(given)}" : $"--record {Quote(given)} (without ffmpeg: PNG frames into {Quote(folder)})";
        if (File.Exists(folder)) throw new UsageException($"{named}: {Quote(folder)} is a file, not a folder for frames");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new UsageException($"{named}: the folder {Quote(folder)} already holds files; give a new or empty one");
        string? parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (parent is not null && !Directory.Exists(parent))
            throw new UsageException($"{named}: the folder {Quote(parent)} does not exist");
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Create(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{named} cannot be written: {OneLine(e.Message)}");
        }
    }
}
