/*
 * Encodes a raw RGB buffer as a PNG on a stream: Write emits the signature, then the IHDR, IDAT
 * and IEND chunks in that order, and Chunk frames each one with its length, type and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Wobblepath.Authoring;

/// <summary>Minimal PNG writer (8-bit RGB, no filtering): enough for authoring previews.</summary>
public static class Png
{
    public static void Write(Stream s, int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("rgb holds width × height × 3 bytes", nameof(rgb));
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 2;  // truecolour
        Chunk(s, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // The inner using ends before raw.ToArray() because disposing the zlib stream flushes
            // its last block and trailer; leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with a filter byte, and 0 means the pixels follow
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(rgb, y * width * 3, width * 3);
                }
            }
            Chunk(s, "IDAT", raw.ToArray());
        }
        Chunk(s, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        var crc32 = new System.IO.Hashing.Crc32();
        crc32.Append(typeBytes);
        crc32.Append(data);
        uint crc = crc32.GetCurrentHashAsUInt32();
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}
