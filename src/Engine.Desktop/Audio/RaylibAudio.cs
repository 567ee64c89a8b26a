using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wobblepath.Engine.Audio;

namespace Wobblepath.Engine.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Effects are raylib sounds, a few voices per clip so
/// quick repeats overlap instead of cutting each other off. The music is an audio stream that
/// raylib's mixing thread fills from the clip through <see cref="MusicFeed"/>: it wraps the loop
/// sample-exactly and fades every volume change and pause over a few milliseconds, so the loop
/// point, mute and pause never click, and a slow frame cannot starve it. Main thread only,
/// except the feed.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;
    public const string NoDeviceNotice = "no sound device: the game plays silently";

    private readonly List<(SoundClip Clip, Voices Voices)> loaded = new();
    private AudioStream stream;
    private bool hasStream;
    private int streamRate, streamChannels;
    private bool disposed;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the default sound device. Without one (no sound card, a virtual screen, CI) the
    /// result is a silent backend, and <paramref name="notice"/> hears one line when the game
    /// first asks for a sound; the sound libraries' own complaints are kept off the terminal.
    /// </summary>
    public static IAudioBackend Open(Action<string> notice)
    {
        QuietAlsa.Install();
        // raylib's own warning for a missing device would be a second line
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Raylib.IsAudioDeviceReady()) return new SilentAudio(firstUse: () => notice(NoDeviceNotice));
        return new RaylibAudio();
    }

    public bool IsAudible => !disposed;

    public void PlaySound(SoundClip clip, float volume, float pitch)
    {
        if (disposed) return;
        var voice = VoicesOf(clip).Next();
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public void StopSounds()
    {
        foreach (var (_, v) in loaded) v.StopAll();
    }

    public void PlayMusic(SoundClip clip, float volume)
    {
        if (disposed) return;
        if (!hasStream || streamRate != clip.SampleRate || streamChannels != clip.Channels)
        {
            CloseStream();
            // a generous buffer: the stream is filled on the mixing thread, latency does not matter for music
            Raylib.SetAudioStreamBufferSizeDefault(8192);
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            streamRate = clip.SampleRate;
            streamChannels = clip.Channels;
            hasStream = true;
            MusicFeed.Start(clip.Samples, clip.Channels, clip.SampleRate, volume);
            Raylib.SetAudioStreamCallback(stream, &MusicFeed.Fill);
            Raylib.PlayAudioStream(stream);
        }
        else MusicFeed.Start(clip.Samples, clip.Channels, clip.SampleRate, volume);
    }

    public void SetMusicVolume(float volume) => MusicFeed.SetVolume(volume);
    public void PauseMusic() => MusicFeed.SetPaused(true);
    public void ResumeMusic() => MusicFeed.SetPaused(false);
    public void StopMusic() => MusicFeed.Stop();

    private Voices VoicesOf(SoundClip clip)
    {
        if (clip.BackendData is Voices v) return v;
        v = new Voices(clip);
        clip.BackendData = v;
        loaded.Add((clip, v));
        return v;
    }

    private void CloseStream()
    {
        if (!hasStream) return;
        MusicFeed.Stop();
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        hasStream = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CloseStream();
        foreach (var (clip, v) in loaded)
        {
            v.Unload();
            clip.BackendData = null;
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A clip's sound and its aliases, which share its samples.</summary>
    private sealed class Voices
    {
        private readonly Sound[] sounds;
        private int next;

        public Voices(SoundClip clip)
        {
            fixed (short* p = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                // raylib converts the samples into a buffer of its own, so the array need not stay pinned
                var first = Raylib.LoadSoundFromWave(wave);
                sounds = new Sound[VoicesPerClip];
                sounds[0] = first;
                for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
            }
        }

        /// <summary>A voice that is free, else the one started longest ago.</summary>
        public Sound Next()
        {
            for (int i = 0; i < sounds.Length; i++)
            {
                int k = (next + i) % sounds.Length;
                if (!Raylib.IsSoundPlaying(sounds[k])) { next = (k + 1) % sounds.Length; return sounds[k]; }
            }
            var oldest = sounds[next];
            Raylib.StopSound(oldest);
            next = (next + 1) % sounds.Length;
            return oldest;
        }

        public void StopAll()
        {
            foreach (var s in sounds) Raylib.StopSound(s);
        }

        public void Unload()
        {
            for (int i = sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
    }
}

/// <summary>
/// The music's samples as raylib's mixing thread asks for them. The loop wraps inside a buffer,
/// so it is seamless; the gain glides to its target (a volume, or 0 for a pause or a stop) over
/// <see cref="FadeSeconds"/>, and a paused feed holds its place once faded out.
/// </summary>
internal static unsafe class MusicFeed
{
    public const float FadeSeconds = 0.03f;

    private static readonly object Gate = new();
    private static short[]? samples;
    private static int channels = 1;
    private static long frame;
    private static float gain, target, step;
    private static bool paused, stopping;

    public static void Start(short[] s, int ch, int rate, float volume)
    {
        lock (Gate)
        {
            samples = s;
            channels = ch;
            frame = 0;
            gain = 0;
            target = volume;
            step = 1f / (FadeSeconds * rate);
            paused = false;
            stopping = false;
        }
    }

    public static void SetVolume(float v) { lock (Gate) target = v; }
    public static void SetPaused(bool p) { lock (Gate) paused = p; }
    public static void Stop() { lock (Gate) stopping = true; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Fill(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames * Math.Max(1, channels));
        try
        {
            lock (Gate)
            {
                var s = samples;
                if (s is null) { output.Clear(); return; }
                int total = s.Length / channels;
                float want = paused || stopping ? 0f : target;
                int o = 0;
                for (uint f = 0; f < frames; f++)
                {
                    if (gain < want) gain = MathF.Min(want, gain + step);
                    else if (gain > want) gain = MathF.Max(want, gain - step);
                    if (gain == 0f && want == 0f)
                    {
                        output[o..].Clear();
                        if (stopping) samples = null;
                        return;
                    }
                    int at = (int)(frame * channels);
                    for (int c = 0; c < channels; c++) output[o++] = (short)(s[at + c] * gain);
                    if (++frame >= total) frame = 0;
                }
            }
        }
        catch
        {
            // nothing may escape into the mixing thread
            output.Clear();
        }
    }
}

/// <summary>
/// libasound writes its complaints straight to stderr, a dozen lines when there is no sound card;
/// a handler that drops them keeps a machine without sound to the one notice.
/// </summary>
internal static unsafe class QuietAlsa
{
    private static bool installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint format) { }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { SetHandler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
