using Wobblepath.Engine.Core;

namespace Wobblepath.Engine.Audio;

/// <summary>
/// What plays the sound: a device (the desktop's) or nothing at all. Volumes arrive already
/// mixed (master × group × sound, 0 when muted); pitch 1 is the clip as recorded.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for a backend that plays nothing (headless runs, no device).</summary>
    bool IsAudible { get; }
    void PlaySound(SoundClip clip, float volume, float pitch);
    /// <summary>Cuts every sound effect that is playing.</summary>
    void StopSounds();
    /// <summary>Starts the clip from its beginning, looping until stopped.</summary>
    void PlayMusic(SoundClip clip, float volume);
    void SetMusicVolume(float volume);
    void PauseMusic();
    void ResumeMusic();
    void StopMusic();
}

public enum AudioEventKind { Sound, SoundsStopped, MusicStarted, MusicVolume, MusicPaused, MusicResumed, MusicStopped }

/// <summary>One thing a backend was asked to do, and when (the engine clock's real time and frame).</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string? Clip, float Volume, float Pitch, double Time, long Frame)
{
    public override string ToString() => Kind == AudioEventKind.Sound
        ? $"{Time:0.000} s (frame {Frame}): {Clip} volume {Volume:0.00} pitch {Pitch:0.00}"
        : $"{Time:0.000} s (frame {Frame}): {Kind} {Clip} {Volume:0.00}";
}

/// <summary>
/// Plays nothing. With a clock it keeps a log of what it was asked to play and when, which is
/// how headless runs and tests hear the game; without one it keeps nothing (a machine without a
/// sound device can run for hours). <paramref name="firstUse"/> runs once, when the first sound
/// or music would have played: a program without a device says so then, not before a run
/// that never gets to make a sound (one that ends on bad content, say).
/// </summary>
public sealed class SilentAudio(FrameClock? clock = null, Action? firstUse = null) : IAudioBackend
{
    /// <summary>A cap on the log, so a forgotten recorder cannot grow without end.</summary>
    public const int MaxEvents = 100_000;

    private readonly List<AudioEvent> log = new();
    private Action? firstUse = firstUse;

    public bool IsAudible => false;
    public IReadOnlyList<AudioEvent> Log => log;
    public SoundClip? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public bool MusicPaused { get; private set; }

    /// <summary>The sounds played so far, by content path.</summary>
    public IEnumerable<AudioEvent> Sounds(string clip) => log.Where(e => e.Kind == AudioEventKind.Sound && e.Clip == clip);

    public void PlaySound(SoundClip clip, float volume, float pitch)
    {
        Used();
        Record(AudioEventKind.Sound, clip, volume, pitch);
    }
    public void StopSounds() => Record(AudioEventKind.SoundsStopped, null, 0, 0);

    public void PlayMusic(SoundClip clip, float volume)
    {
        Used();
        Music = clip;
        MusicVolume = volume;
        MusicPaused = false;
        Record(AudioEventKind.MusicStarted, clip, volume, 1);
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = volume;
        Record(AudioEventKind.MusicVolume, Music, volume, 1);
    }

    public void PauseMusic()
    {
        MusicPaused = true;
        Record(AudioEventKind.MusicPaused, Music, MusicVolume, 1);
    }

    public void ResumeMusic()
    {
        MusicPaused = false;
        Record(AudioEventKind.MusicResumed, Music, MusicVolume, 1);
    }

    public void StopMusic()
    {
        Record(AudioEventKind.MusicStopped, Music, 0, 1);
        Music = null;
    }

    private void Used()
    {
        var once = firstUse;
        firstUse = null;
        once?.Invoke();
    }

    private void Record(AudioEventKind kind, SoundClip? clip, float volume, float pitch)
    {
        if (clock is null || log.Count >= MaxEvents) return;
        log.Add(new AudioEvent(kind, clip is null ? null : clip.ContentPath ?? clip.Name, volume, pitch, clock.RealTime, clock.FrameCount));
    }

    public void Dispose() { }
}
