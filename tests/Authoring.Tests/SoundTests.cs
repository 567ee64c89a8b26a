using Wobblepath.Authoring;
using Wobblepath.Engine.Audio;

namespace Authoring.Tests;

/// <summary>The committed sounds as the game reads them: soft at both ends, loud enough, never clipped; the music loops without a seam.</summary>
public sealed class SoundTests
{
    public static TheoryData<string> Names => new(SoundAuthoring.Names);

    private static SoundClip Read(string name) =>
        WavFile.Read(File.OpenRead(Path.Combine(Scratch.Resources, "Sounds", name + ".wav")), name + ".wav");

    [Theory]
    [MemberData(nameof(Names))]
    public void StartsAndEndsInSilenceAndPeaksWellBelowFullScale(string name)
    {
        var s = Read(name).Samples;
        int peak = s.Max(x => Math.Abs((int)x));
        double limit = (name == "Music" ? SoundAuthoring.MusicPeak : SoundAuthoring.EffectPeak) * short.MaxValue;
        Assert.InRange(peak, limit * 0.98, limit + 1);
        double rms = Math.Sqrt(s.Average(x => (double)x * x)) / short.MaxValue;
        Assert.True(rms > 0.05, $"{name}: RMS {rms:0.000}");
        if (name == "Music") return;
        // no click in or out: the first half millisecond rises from silence, the last millisecond has faded out
        int edge = SoundAuthoring.SampleRate / 1000;
        Assert.True(s.Take(edge / 2).All(x => Math.Abs((int)x) < peak / 4), $"{name} starts with a click");
        Assert.Equal(0, s[^1]);
        Assert.True(s.TakeLast(edge).All(x => Math.Abs((int)x) < peak / 20), $"{name} ends with a click");
    }

    [Fact]
    public void TheMusicIsThirtyTwoSecondsAndItsLoopPointIsNoLargerAStepThanTheMusicTakesAnywhere()
    {
        var clip = Read("Music");
        Assert.Equal(32.0, clip.Duration, 6);
        var s = clip.Samples;
        int largest = 0;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largest / 2, $"seam {Math.Abs(s[0] - s[^1])}, largest step {largest}");
    }
}
