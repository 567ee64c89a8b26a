/*
 * Walks a PNG chunk by chunk, then inflates its picture data, and gives back the size or throws.
 * Read takes the dimensions and pixel format from the header and gathers the IDAT bodies into one
 * stream. CheckRows inflates that stream as one picture or as seven interlace passes, and ReadRows
 * pulls each row into a reused buffer and looks at its filter byte. Error messages are phrased to
 * follow a mention of the picture ("it is", "its"), and CheckRows depends on that wording to tell
 * ReadRows' errors from the decompressor's.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Checks a PNG file the way a decoder reads it, without keeping the pixels: the signature, every
/// chunk's length and checksum, a header the format allows, and image data that inflates to exactly
/// the rows the header promises, each with a known filter. So a truncated or garbage picture is bad
/// content at load, headless too, instead of a texture the renderer fails to make every frame.
/// </summary>
public static class PngCheck
{
    /// <summary>Larger sides are refused: the GPU upload of one would be gigabytes.</summary>
    public const int MaxSide = 8192;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's size; <see cref="InvalidDataException"/> saying what is wrong otherwise.</summary>
    public static (int Width, int Height) Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < Signature.Length || !data.Slice(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("it is not a PNG picture (no PNG signature)");
        int at = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, palette = false, ended = false;
        using var image = new MemoryStream();
        while (!ended)
        {
            // The smallest chunk is 12 bytes: length, type and checksum of 4 each around an empty
            // body. A file without an end chunk also stops here.
            if (data.Length - at < 12) throw new InvalidDataException("it is cut short: the file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at));
            // The check above keeps the right side from going negative, and passing this one makes
            // the int casts below exact. In a 100-byte file with the chunk at 8, a body may have
            // at most 80 bytes.
            if (length > int.MaxValue || length > data.Length - at - 12) throw new InvalidDataException("it is cut short: a chunk runs past the end of the file");
            var type = data.Slice(at + 4, 4);
            var body = data.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at + 8 + (int)length));
            string name = System.Text.Encoding.ASCII.GetString(type);
            // The checksum covers the type and the body but not the length field, hence 4 + length
            // bytes from the type on.
            if (Crc(data.Slice(at + 4, 4 + (int)length)) != crc) throw new InvalidDataException($"its {Shown(name)} chunk is damaged (checksum mismatch)");
            // Once past this, the header fields are set for the checks after the loop.
            if (!header && name != "IHDR") throw new InvalidDataException("it does not start with a header chunk");
            // Chunks with other names have had their length and checksum checked and are skipped.
            switch (name)
            {
                case "IHDR":
                    if (header || length != 13) throw new InvalidDataException("its header chunk is malformed");
                    header = true;
                    // Read as signed, so a size of 2^31 or more turns negative and fails the range
                    // check below.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw new InvalidDataException($"it is {width} × {height} pixels; each side must be from 1 to {MaxSide}");
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"its colour type {colorType} with {bitDepth} bits is not a PNG format");
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) throw new InvalidDataException("its header names an unknown compression, filter or interlace method");
                    break;
                case "PLTE": palette = true; break;
                // One compressed stream may be split between chunks at any byte, so the bodies are
                // joined before inflating.
                case "IDAT": image.Write(body); break;
                case "IEND": ended = true; break;
            }
            at += 12 + (int)length;
        }
        if (colorType == 3 && !palette) throw new InvalidDataException("it has palette colours but no palette");
        if (image.Length == 0) throw new InvalidDataException("it holds no image data");
        // Writing left the position at the end, where the decompressor would find nothing.
        image.Position = 0;
        CheckRows(image, width, height, Channels(colorType) * bitDepth, interlace == 1);
        return (width, height);
    }

    private static void CheckRows(Stream compressed, int width, int height, int bitsPerPixel, bool interlaced)
    {
        using var z = new ZLibStream(compressed, CompressionMode.Decompress);
        // One filter byte plus the pixel bits rounded up to whole bytes: 10 pixels of 1 bit take 1
        // + 17 / 8 = 3. Interlace passes are never wider than the picture, so the buffer fits them
        // too.
        var row = new byte[1 + ((long)width * bitsPerPixel + 7) / 8];
        try
        {
            if (!interlaced)
            {
                ReadRows(z, row, width, height, bitsPerPixel);
                return;
            }
            // Adam7: seven passes over sub-grids, each with its own rows
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int pass = 0; pass < 7; pass++)
            {
                // Rounds up the pixels left after the pass's offset. For width 5, pass 1 gives (5
                // - 4 + 7) / 8 = 1 column; for width 4 it gives 0. An empty pass stores no rows,
                // not even filter bytes, so it must be skipped.
                int w = (width - x0[pass] + dx[pass] - 1) / dx[pass], h = (height - y0[pass] + dy[pass] - 1) / dy[pass];
                if (w > 0 && h > 0) ReadRows(z, row, w, h, bitsPerPixel);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("its ", StringComparison.Ordinal))
        {
            // Messages from ReadRows start with "its " and pass through the filter unwrapped; a
            // new one there must start the same way.
            throw new InvalidDataException("its image data is not valid compressed data", e);
        }
    }

    private static void ReadRows(Stream z, byte[] buffer, int width, int height, int bitsPerPixel)
    {
        // Computed for each call, because interlace passes use less than the whole buffer.
        int length = (int)(1 + ((long)width * bitsPerPixel + 7) / 8);
        for (int y = 0; y < height; y++)
        {
            int filled = 0;
            // A decompressing stream may return fewer bytes than asked for, so a row can take
            // several reads; 0 means the data has ended.
            while (filled < length)
            {
                int read = z.Read(buffer, filled, length - filled);
                if (read == 0) throw new InvalidDataException($"its image data is cut short: it ends at row {y + 1} of {height}");
                filled += read;
            }
            // PNG defines filters 0 to 4. The pixel bytes are overwritten by the next row.
            if (buffer[0] > 4) throw new InvalidDataException($"its image data is damaged: row {y + 1} has the unknown filter {buffer[0]}");
        }
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// The default serves types 0 and 3, since ValidDepth has already refused unknown ones. Type 6
    /// at 8 bits gives 4 × 8 = 32 bits per pixel.
    /// </summary>
    private static int Channels(int colorType) => colorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>
    /// A damaged type may hold unprintable characters, so it is quoted in the message when it is
    /// all letters.
    /// </summary>
    private static string Shown(string name) => name.All(char.IsAsciiLetter) ? name : "unnamed";

    private static uint Crc(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
