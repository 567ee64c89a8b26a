using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;

namespace Engine.Tests.Audio;

public sealed class DeferredSamplesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wp-sounds-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Write(string name, SoundClip clip)
    {
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        string file = Path.Combine(root, "Sounds", name + ".wav");
        using var s = File.Create(file);
        WavFile.Write(s, clip);
        return file;
    }

    private ContentLibrary Library()
    {
        var library = new ContentLibrary(root);
        AudioContent.Register(library);
        return library;
    }

    // a loaded clip knows its length at once and reads the same samples as an eager read when asked
    [Fact]
    public void ALoadedClipReadsItsSamplesFromTheFileWhenAsked()
    {
        short[] samples = [1, -2, 300, -32768, 32767, 0];
        Write("Beep", new SoundClip("Beep", 22050, 2, samples));
        var clip = Library().Load<SoundClip>("Sounds/Beep");
        Assert.Equal((22050, 2, 3), (clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(3 / 22050.0, clip.Duration);
        Assert.Equal(samples, clip.Samples);
        Assert.Same(clip.Samples, clip.Samples);
    }

    // the file is read again for the samples: one replaced meanwhile is one message naming it, not other sound
    [Fact]
    public void AFileChangedAfterLoadingIsAContentFaultWhenItsSamplesAreRead()
    {
        string file = Write("Beep", new SoundClip("Beep", 22050, 1, [1, 2, 3]));
        var clip = Library().Load<SoundClip>("Sounds/Beep");
        Write("Beep", new SoundClip("Beep", 44100, 1, [1, 2, 3]));
        var e = Assert.Throws<ContentException>(() => clip.Samples);
        Assert.Equal("Sounds/Beep.wav: has changed since it was loaded", e.Message);
        File.Delete(file);
        Assert.Equal("Sounds/Beep.wav: no such file", Assert.Throws<ContentException>(() => clip.Samples).Message);
    }
}
