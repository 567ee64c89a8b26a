using Wobblepath.Engine.Content;

namespace Wobblepath.Engine.Audio;

/// <summary>
/// A sound as 16-bit PCM samples (interleaved when stereo), read from a WAV file under
/// content/Resources ("Sounds/Pickup" is "Sounds/Pickup.wav"). A clip loaded as content is checked
/// whole at load but reads its samples from the file only when they are first asked for (a backend
/// that plays nothing never does). The backend keeps its own copy of the samples in
/// <see cref="BackendData"/>, made on first play.
/// </summary>
public sealed class SoundClip : IContentAsset
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192_000;

    public SoundClip(string name, int sampleRate, int channels, short[] samples)
        : this(name, sampleRate, channels, Frames(samples, channels), null)
    {
        this.samples = samples;
    }

    /// <summary>A clip of <paramref name="frameCount"/> frames whose samples are read when first asked for.</summary>
    internal SoundClip(string name, int sampleRate, int channels, int frameCount, Func<short[]>? readSamples)
    {
        if (sampleRate is < MinSampleRate or > MaxSampleRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"from {MinSampleRate} to {MaxSampleRate} Hz");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo");
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        this.readSamples = readSamples;
    }

    private static int Frames(short[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo");
        if (samples.Length == 0 || samples.Length % channels != 0) throw new ArgumentException("whole frames, at least one", nameof(samples));
        return samples.Length / channels;
    }

    private short[]? samples;
    private readonly Func<short[]>? readSamples;

    public string Name { get; }
    public string? ContentPath { get; set; }
    public int SampleRate { get; }
    public int Channels { get; }
    public short[] Samples => samples ??= readSamples!();
    public int FrameCount { get; }
    public double Duration => FrameCount / (double)SampleRate;

    /// <summary>What the playing backend made of this clip (a device buffer); null until first played.</summary>
    internal object? BackendData { get; set; }

    public override string ToString() => $"SoundClip {ContentPath ?? Name} {Duration:0.00} s";
}

/// <summary>The sound content kind: ".wav" files, checked before they are trusted.</summary>
public static class AudioContent
{
    public const string Extension = ".wav";

    /// <summary>Registers the kind; registering twice is harmless.</summary>
    public static void Register(ContentLibrary library) =>
        library.RegisterKind<SoundClip>("sound", Extension,
            (l, path, s) => WavFile.ReadDeferred(s, path + Extension, Path.Combine(l.Root, path + Extension)),
            (_, clip, s) => WavFile.Write(s, clip));
}
