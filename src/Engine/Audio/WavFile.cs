/*
 * Turns WAV bytes into a SoundClip and a clip back into WAV bytes. Both ways of reading go through
 * Layout, which walks the chunks, rejects what does not add up and returns a Format that says
 * where the samples lie; Decode then relies on those numbers without checking again. An immediate
 * read decodes at once, while a deferred one keeps just the Format and a path, then reads the file
 * and runs Layout afresh when the samples are wanted. The class holds no state between calls.
 */
using System.Buffers.Binary;
using Wobblepath.Engine.Content;

namespace Wobblepath.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files of 16-bit PCM (8-bit is widened on reading). Every field the
/// reader relies on is checked against the file's real size first, so a damaged or hostile file is
/// one <see cref="ContentException"/> naming it instead of a huge allocation or a wrong sound.
/// </summary>
public static class WavFile
{
    /// <summary>About ten minutes of stereo CD audio: far beyond anything the game ships.</summary>
    public const long MaxBytes = 128L * 1024 * 1024;

    public static SoundClip Read(Stream s, string source)
    {
        // A stream that cannot tell its length gets -1, which passes the first limit; its size is
        // then checked after the copy.
        long length;
        try { length = s.Length; }
        catch (NotSupportedException) { length = -1; }
        if (length > MaxBytes) throw Bad(source, $"is {length} bytes; a sound may have at most {MaxBytes}");
        // the content loader hands over the file's bytes in memory: parse them where they are
        if (s is MemoryStream held && held.TryGetBuffer(out var whole))
            return Parse(whole.AsSpan((int)held.Position), source);
        byte[] bytes;
        using (var m = new MemoryStream())
        {
            s.CopyTo(m);
            if (m.Length > MaxBytes) throw Bad(source, $"is over {MaxBytes} bytes");
            bytes = m.ToArray();
        }
        return Parse(bytes, source);
    }

    /// <summary>
    /// The span must start at the RIFF header, since the offsets in Format count from there. The
    /// clip is named after the source: "Sounds/Pickup.wav" gives "Pickup".
    /// </summary>
    public static SoundClip Parse(ReadOnlySpan<byte> b, string source)
    {
        var f = Layout(b, source);
        return new SoundClip(Path.GetFileNameWithoutExtension(source), f.Rate, f.Channels, Decode(b.Slice(f.DataStart, f.DataLength), f));
    }

    /// <summary>
    /// Checks the sound in <paramref name="s"/> as <see cref="Read"/> does but leaves its samples in
    /// <paramref name="file"/> until something asks for them: a player that plays nothing (headless)
    /// never decodes a sample, and the music alone is megabytes of them.
    /// </summary>
    public static SoundClip ReadDeferred(Stream s, string source, string file)
    {
        Format f;
        if (s is MemoryStream held && held.TryGetBuffer(out var whole)) f = Layout(whole.AsSpan((int)held.Position), source);
        else
        {
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            // GetBuffer returns the stream's full capacity, so it is cut to Length; otherwise
            // unused bytes at the end would count as part of the file.
            f = Layout(copy.GetBuffer().AsSpan(0, (int)copy.Length), source);
        }
        // The frame count comes from the layout, so the clip knows its duration before a sample is
        // decoded. SoundClip keeps the array this returns; if it throws, nothing is kept and the
        // next request tries again.
        return new SoundClip(Path.GetFileNameWithoutExtension(source), f.Rate, f.Channels, f.Frames, () =>
        {
            byte[] bytes;
            try { bytes = Storage.RegularFile.ReadAll(file, MaxBytes); }
            catch (Storage.UnreadableFileException e) { throw Bad(source, e.Problem); }
            // The file may have been replaced since loading, so the old offsets are not reused.
            // The rate, channels and frame count must match because the clip already reports them;
            // bit depth and data position may differ, as decoding uses the new layout.
            var now = Layout(bytes, source);
            if (now.Rate != f.Rate || now.Channels != f.Channels || now.Frames != f.Frames)
                throw Bad(source, "has changed since it was loaded");
            return Decode(bytes.AsSpan(now.DataStart, now.DataLength), now);
        });
    }

    private readonly record struct Format(int Channels, int Rate, int Bits, int DataStart, int DataLength)
    {
        /// <summary>
        /// Whole frames, rounded down: 10 bytes of 16-bit stereo at 4 bytes a frame give 2 frames,
        /// and the last 2 bytes are ignored.
        /// </summary>
        public int Frames => DataLength / (Channels * Bits / 8);
    }

    /// <summary>
    /// Gives interleaved 16-bit samples. 8-bit WAV samples are unsigned around 128, so they are
    /// shifted to centre on zero and scaled: 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
    /// </summary>
    private static short[] Decode(ReadOnlySpan<byte> data, Format f)
    {
        var samples = new short[f.Frames * f.Channels];
        // On a little-endian machine the bytes already have the layout of a short and are copied
        // as a block. The slice drops a trailing part frame, which would otherwise make CopyTo
        // fail for lack of room.
        if (f.Bits == 16 && BitConverter.IsLittleEndian)
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data[..(samples.Length * 2)]).CopyTo(samples);
        else if (f.Bits == 16)
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
        else
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        return samples;
    }

    private static Format Layout(ReadOnlySpan<byte> b, string source)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(source, "is not a WAV file (no RIFF/WAVE header)");
        uint riff = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        // The RIFF size leaves out the first 8 bytes but includes the 4 of "WAVE", hence the
        // minimum. Bytes beyond it are tolerated and left out of the body.
        if (riff < 4 || riff > b.Length - 8) throw Bad(source, $"says it holds {riff} bytes after its header but the file has {b.Length - 8}: it is cut short");
        var body = b.Slice(12, (int)riff - 4);

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> data = default;
        int dataStart = 0;
        bool haveData = false;
        int at = 0;
        while (at + 8 <= body.Length)
        {
            var id = body.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
            // The unsigned size is compared before it is cast, so a huge value fails here instead
            // of turning negative. The loop condition keeps the right-hand side at zero or more.
            if (size > body.Length - at - 8) throw Bad(source, $"chunk \"{Name(id)}\" says {size} bytes but only {body.Length - at - 8} follow: the file is cut short");
            var chunk = body.Slice(at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Bad(source, $"format chunk is {size} bytes, fewer than 16");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                uint r = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE carries the real tag in its sub-format
                if (tag == 0xFFFE && size >= 40) tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (tag != 1) throw Bad(source, $"is not plain PCM (format {tag}); write 16-bit PCM");
                if (channels is not (1 or 2)) throw Bad(source, $"has {channels} channels; a sound is mono or stereo");
                if (bits is not (8 or 16)) throw Bad(source, $"has {bits}-bit samples; write 8- or 16-bit PCM");
                if (r is < SoundClip.MinSampleRate or > SoundClip.MaxSampleRate)
                    throw Bad(source, $"has a sample rate of {r} Hz; it must lie in [{SoundClip.MinSampleRate}, {SoundClip.MaxSampleRate}]");
                rate = (int)r;
                // Past this check a frame is 1, 2 or 4 bytes, so the later divisions by the frame
                // size cannot be by zero.
                if (align != channels * bits / 8) throw Bad(source, $"has a block size of {align} bytes where {channels} × {bits}-bit samples take {channels * bits / 8}");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(source, "has its sample data before its format chunk");
                data = chunk;
                // Counted from the start of the file: 12 bytes precede the body and 8 are the
                // chunk's own header. With a 16-byte format chunk first, at is 24 and the data
                // starts at 44.
                dataStart = 12 + at + 8;
                haveData = true;
                break;
            }
            at += 8 + (int)size + (int)(size & 1);   // chunks are padded to even sizes
        }
        if (!haveFormat) throw Bad(source, "has no format chunk");
        if (!haveData) throw Bad(source, "has no sample data");
        int frameBytes = channels * bits / 8;
        // Less than one frame, such as 3 bytes of 16-bit stereo, is refused here; SoundClip would
        // refuse it too, but with an argument exception that does not name the file.
        if (data.Length / frameBytes == 0) throw Bad(source, "holds no samples");
        return new Format(channels, rate, bits, dataStart, data.Length);
    }

    /// <summary>16-bit PCM, the minimal header: the same clip always gives the same bytes.</summary>
    public static void Write(Stream s, SoundClip clip)
    {
        // Asking for Samples makes a deferred clip read its file now. Output is 2 bytes a sample,
        // even for a clip that came from 8-bit data.
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // 36 is "WAVE" (4), the format chunk (24) and the data chunk's header (8); the 44 above
        // adds the 8 bytes this size leaves out.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), clip.Samples[i]);
        s.Write(b);
    }

    /// <summary>
    /// Makes a chunk id fit for an error message: bytes outside printable ASCII become '?'. Needs
    /// at least 4 bytes.
    /// </summary>
    private static string Name(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    private static ContentException Bad(string source, string what) => new($"{source}: {what}");
}
