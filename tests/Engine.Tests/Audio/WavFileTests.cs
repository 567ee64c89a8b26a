/*
 * Builds small WAV files byte by byte in memory and checks how WavFile reads and writes them. Wav
 * lays out a file whose header fields can be overridden one at a time, BadFiles pairs broken
 * variants with a piece of the expected message, and the theory feeds each pair to WavFile.Read.
 * The facts parse good files, write one back to compare the bytes, and load clips by path through
 * a content library on which AudioContent.Register was called first.
 */
using System.Buffers.Binary;
using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;

namespace Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>A WAV file built field by field, so each test can break one of them.</summary>
    private static byte[] Wav(int channels = 1, int rate = 22050, int bits = 16, int tag = 1, int? align = null, byte[]? data = null,
        bool dataFirst = false, int? riffSize = null, int? dataSize = null, byte[]? extraChunk = null)
    {
        // Eight bytes make four little-endian 16-bit samples, 1 to 4, so a call with no arguments
        // gives a valid mono file.
        data ??= [1, 0, 2, 0, 3, 0, 4, 0];
        var fmt = new byte[24];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), 16);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(8), (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(10), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(16), rate * channels * bits / 8);
        // Without an override the block size agrees with the other fields: 2 channels of 16 bits
        // give 4 bytes.
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(20), (short)(align ?? channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(fmt.AsSpan(22), (short)bits);
        var dat = new byte[8 + data.Length];
        "data"u8.CopyTo(dat);
        BinaryPrimitives.WriteInt32LittleEndian(dat.AsSpan(4), dataSize ?? data.Length);
        data.CopyTo(dat, 8);
        var body = new List<byte>("WAVE"u8.ToArray());
        if (extraChunk != null) body.AddRange(extraChunk);
        body.AddRange(dataFirst ? dat : fmt);
        body.AddRange(dataFirst ? fmt : dat);
        var file = new List<byte>("RIFF"u8.ToArray());
        var size = new byte[4];
        // The RIFF size counts what follows it, "WAVE" included: 4 + 24 + 16 = 44 for the default
        // file, which is 52 bytes long.
        BinaryPrimitives.WriteInt32LittleEndian(size, riffSize ?? body.Count);
        file.AddRange(size);
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>
    /// "cut short" keeps 30 of 52 bytes while the sizes still promise them all. The last row keeps
    /// 36 bytes, the 12-byte RIFF header and the 24-byte format chunk, and sets the RIFF size to 4
    /// + 24 = 28, so the absent data chunk is its one fault.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "not a WAV file" },
        { "a PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "not a WAV file" },
        { "cut short", Wav()[..30], "cut short" },
        { "chunk longer than the file", Wav(dataSize: 1 << 30), "chunk \"data\" says 1073741824 bytes" },
        { "compressed", Wav(tag: 2), "not plain PCM (format 2)" },
        { "six channels", Wav(channels: 6), "6 channels" },
        { "24-bit", Wav(bits: 24, data: new byte[6]), "24-bit samples" },
        { "rate 0", Wav(rate: 0), "sample rate of 0 Hz" },
        { "rate far too high", Wav(rate: 5_000_000), "sample rate of 5000000 Hz" },
        { "block size lies", Wav(align: 7), "block size of 7 bytes" },
        { "data before format", Wav(dataFirst: true), "sample data before its format chunk" },
        { "no samples", Wav(data: []), "holds no samples" },
        { "no data chunk", Wav()[..36] is var head && Patch(head, 4, 28) is var h ? h : [], "no sample data" },
    };

    private static byte[] Patch(byte[] b, int at, int value)
    {
        // Changes the given array in place; the caller passes a range of an array, which is
        // already a copy.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsOneContentErrorNamingIt(string fault, byte[] file, string expected)
    {
        var e = Assert.Throws<ContentException>(() => WavFile.Read(new MemoryStream(file), "Sounds/Bad.wav"));
        Assert.StartsWith("Sounds/Bad.wav: ", e.Message);
        Assert.True(e.Message.Contains(expected), $"{fault}: {e.Message}");
    }

    [Fact]
    public void ReadsSixteenAndEightBitSkippingOtherChunksAndWritesWhatItReads()
    {
        var list = new byte[12];
        "LIST"u8.CopyTo(list);
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);   // odd: padded to 4
        // The bytes are little-endian pairs, 0x8000 and 0x7FFF first; four samples over two
        // channels make two frames.
        var stereo = WavFile.Parse(Wav(channels: 2, rate: 44100, data: [0, 0x80, 0xFF, 0x7F, 1, 0, 2, 0], extraChunk: list[..12]), "s.wav");
        Assert.Equal((2, 44100, 2), (stereo.Channels, stereo.SampleRate, stereo.FrameCount));
        Assert.Equal(new short[] { short.MinValue, short.MaxValue, 1, 2 }, stereo.Samples);

        // Eight-bit samples are unsigned around 128: 0 becomes (0 - 128) * 256 = -32768 and 255
        // becomes 127 * 256 = 32512.
        var eight = WavFile.Parse(Wav(bits: 8, data: [0, 128, 255]), "e.wav");
        Assert.Equal(new short[] { -32768, 0, 127 << 8 }, eight.Samples);

        var written = new MemoryStream();
        WavFile.Write(written, stereo);
        var again = WavFile.Parse(written.ToArray(), "again.wav");
        Assert.Equal(stereo.Samples, again.Samples);
        // The written file equals one built without the LIST chunk, so a skipped chunk is not
        // carried over.
        Assert.Equal(written.ToArray(), Wav(channels: 2, rate: 44100, data: [0, 0x80, 0xFF, 0x7F, 1, 0, 2, 0]));
    }

    [Fact]
    public void LoadsByPathThroughTheContentLibraryAndABrokenFileNamesItsPath()
    {
        using var t = new TestHost();
        AudioContent.Register(t.Content);
        Directory.CreateDirectory(Path.Combine(t.Root, "Sounds"));
        File.WriteAllBytes(Path.Combine(t.Root, "Sounds/Ok.wav"), Wav());
        // Twenty bytes end just after the format chunk's own 8-byte header, before its body.
        File.WriteAllBytes(Path.Combine(t.Root, "Sounds/Broken.wav"), Wav()[..20]);

        var clip = t.Content.Load<SoundClip>("Sounds/Ok");
        Assert.Same(clip, t.Content.Load<SoundClip>("Sounds/Ok"));
        Assert.Equal("Sounds/Ok", clip.ContentPath);
        var e = Assert.Throws<ContentException>(() => t.Content.Load<SoundClip>("Sounds/Broken"));
        Assert.Contains("Sounds/Broken.wav", e.Message);
        Assert.Contains("not found", Assert.Throws<ContentException>(() => t.Content.Load<SoundClip>("Sounds/Missing")).Message);
    }
}
