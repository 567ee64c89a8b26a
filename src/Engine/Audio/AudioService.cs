using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;

namespace Wobblepath.Engine.Audio;

/// <summary>
/// The engine's sound: effects with a volume and pitch, one looping music track, and the master,
/// music and effects volumes with a mute switch. It lives on the host (<see cref="Install"/>), so
/// the music goes on through scene reloads. Everything runs on the main thread.
/// </summary>
public sealed class AudioService : IDisposable
{
    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    private float master = 1, music = 1, effects = 1, duck = 1;
    private bool muted, sessionMuted;
    private float appliedMusic = -1;

    public AudioService(IAudioBackend backend) { Backend = backend; }

    public IAudioBackend Backend { get; }

    /// <summary>Puts a service on the host and teaches its content library to read sounds.</summary>
    public static AudioService Install(EngineHost host, IAudioBackend backend)
    {
        AudioContent.Register(host.Content);
        var service = new AudioService(backend);
        host.SetService(service);
        // a paused game holds its music and cuts what is sounding
        host.PauseChanged += service.SetPaused;
        return service;
    }

    /// <summary>The host's service, or null when the program runs without sound (most tests).</summary>
    public static AudioService? Current => EngineHost.Current?.Service<AudioService>();

    public float MasterVolume { get => master; set { master = Level(value); ApplyMusic(); } }
    public float MusicVolume { get => music; set { music = Level(value); ApplyMusic(); } }
    public float EffectsVolume { get => effects; set => effects = Level(value); }

    /// <summary>The player's switch (the game stores it).</summary>
    public bool Muted { get => muted; set { muted = value; ApplyMusic(); } }

    /// <summary>Muted for this run only (the command line); never stored.</summary>
    public bool SessionMuted { get => sessionMuted; set { sessionMuted = value; ApplyMusic(); } }

    public bool IsMuted => muted || sessionMuted;

    /// <summary>
    /// Unmutes when anything mutes, else mutes: so a run started muted from the command line
    /// comes back with one press. Returns whether it is muted now.
    /// </summary>
    public bool ToggleMute()
    {
        if (IsMuted) { muted = false; sessionMuted = false; }
        else muted = true;
        ApplyMusic();
        return IsMuted;
    }

    /// <summary>A share of the music's volume kept while something else should be heard over it (1 = none).</summary>
    public float MusicDuck { get => duck; set { duck = Level(value); ApplyMusic(); } }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool Paused { get; private set; }

    public SoundClip? Music { get; private set; }

    /// <summary>Volume the music plays at now: master × music × duck, 0 when muted.</summary>
    public float MusicLevel => IsMuted ? 0f : master * music * duck;

    /// <summary>Plays an effect; nothing when muted or silent. Volume is clamped to [0, 1], pitch to [0.25, 4].</summary>
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsMuted) return;
        float v = master * effects * Level(volume);
        if (v <= 0f) return;
        float p = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        Backend.PlaySound(clip, v, p);
    }

    /// <summary>Loops the clip; the same clip already playing goes on where it is.</summary>
    public void PlayMusic(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ReferenceEquals(Music, clip)) return;
        Music = clip;
        appliedMusic = MusicLevel;
        Backend.PlayMusic(clip, appliedMusic);
        if (Paused) Backend.PauseMusic();
    }

    public void StopMusic()
    {
        if (Music is null) return;
        Music = null;
        Backend.StopMusic();
    }

    /// <summary>Holds the music where it is and cuts the effects that are playing (the game is paused).</summary>
    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        Backend.StopSounds();
        if (Music is not null) Backend.PauseMusic();
    }

    /// <summary>The music goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        if (Music is not null) Backend.ResumeMusic();
    }

    /// <summary><see cref="Pause"/> or <see cref="Resume"/>, for following a pause switch (an event of the host's).</summary>
    public void SetPaused(bool paused)
    {
        if (paused) Pause();
        else Resume();
    }

    private void ApplyMusic()
    {
        if (Music is null) return;
        float level = MusicLevel;
        if (level == appliedMusic) return;
        appliedMusic = level;
        Backend.SetMusicVolume(level);
    }

    /// <summary>Volumes read from a save may be anything: NaN counts as 0, the rest is held to [0, 1].</summary>
    private static float Level(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    public void Dispose() => Backend.Dispose();
}
