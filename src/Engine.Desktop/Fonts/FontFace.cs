/*
 * Turns font file bytes into a face that can tell which characters it has and where its baseline
 * lies. Loading first cuts the chosen face out of a collection if need be, then lists the sfnt
 * tables, then reads the metrics, the family name and the character map from them. A missing or
 * non-Unicode character map stops the load with InvalidDataException, while missing metrics or
 * names fall back to defaults. Later glyph lookups decode the map straight from the same bytes
 * that are handed to the rasteriser.
 */
using System.Buffers.Binary;

namespace Wobblepath.Engine.Desktop.Fonts;

/// <summary>
/// One face of a TrueType/OpenType file, read far enough to know which characters it has and where
/// its baseline sits. A face inside a .ttc collection is cut out into standalone sfnt bytes, since
/// the rasteriser behind raylib only reads single-face files (and raylib quietly substitutes its
/// built-in font for a .ttc).
/// </summary>
public sealed class FontFace
{
    private readonly CharMap cmap;

    private FontFace(string path, int index, byte[] sfnt, CharMap cmap, short ascender, short descender, string family)
    {
        Path = path;
        Index = index;
        Data = sfnt;
        this.cmap = cmap;
        Ascender = ascender;
        Descender = descender;
        Family = family;
    }

    public string Path { get; }
    public int Index { get; }
    /// <summary>Single-face sfnt bytes, ready for the rasteriser.</summary>
    public byte[] Data { get; }
    public short Ascender { get; }
    public short Descender { get; }
    public string Family { get; }

    /// <summary>Whether the face maps the character to a real glyph (not .notdef).</summary>
    public bool HasGlyph(int codepoint) => cmap.GlyphOf(codepoint) != 0;

    public static FontFace Load(string path, int index = 0) => FromBytes(File.ReadAllBytes(path), path, index);

    /// <summary>
    /// The index picks a face only within a collection; for a plain file it is merely stored, and
    /// the caller's array is kept as Data without a copy.
    /// </summary>
    public static FontFace FromBytes(byte[] file, string path, int index = 0)
    {
        var sfnt = IsCollection(file) ? ExtractFace(file, index) : file;
        var tables = ReadTables(sfnt, 0);
        if (!tables.TryGetValue("cmap", out var cm)) throw new InvalidDataException($"{path}: no cmap table");
        // Used when hhea is absent or too short. The two must differ, since FallbackFont divides
        // by ascender minus descender: at 64 pixels these defaults put the baseline at 800 * 64 /
        // 1000 = 51.2.
        short asc = 800, desc = -200;
        if (tables.TryGetValue("hhea", out var hh) && hh.Length >= 8)
        {
            asc = BinaryPrimitives.ReadInt16BigEndian(sfnt.AsSpan(hh.Offset + 4));
            desc = BinaryPrimitives.ReadInt16BigEndian(sfnt.AsSpan(hh.Offset + 6));
        }
        string family = tables.TryGetValue("name", out var nm) ? ReadFamily(sfnt, nm) : System.IO.Path.GetFileNameWithoutExtension(path);
        return new FontFace(path, index, sfnt, CharMap.Read(sfnt, cm.Offset, path), asc, desc, family);
    }

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && file[0] == 't' && file[1] == 't' && file[2] == 'c' && file[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> file) =>
        IsCollection(file) ? (int)BinaryPrimitives.ReadUInt32BigEndian(file[8..]) : 1;

    /// <summary>
    /// Writes face <paramref name="index"/> of a collection as a standalone font: its offset table,
    /// then its tables copied one after another (4-byte aligned) with the offsets rewritten.
    /// </summary>
    public static byte[] ExtractFace(byte[] ttc, int index)
    {
        int count = FaceCount(ttc);
        // The unsigned comparison rejects a negative index too, as it becomes a huge number.
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collection has {count} faces");
        // The face offsets start at byte 12, four bytes each, so face 2 has its offset at byte 20.
        int start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12 + 4 * index)));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(start + 4));
        int headerSize = 12 + 16 * numTables;
        // A first pass adds up the padded table lengths, so the output is allocated once at its
        // exact size and the second pass can copy without growing it.
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + 16 * i;
            total += Align4(BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12)));
        }
        var outb = new byte[checked((int)total)];
        // The 12-byte header can be copied unchanged because the table count, and the search
        // fields derived from it, stay the same.
        ttc.AsSpan(start, 12).CopyTo(outb);
        int at = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = start + 12 + 16 * i;
            // Table offsets in a collection count from the start of the whole file, not from the
            // face, which is why start is not added here.
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 8)));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(rec + 12)));
            if (off < 0 || off + len > ttc.Length) throw new InvalidDataException("a table lies outside the collection");
            var dst = outb.AsSpan(12 + 16 * i, 16);
            ttc.AsSpan(rec, 8).CopyTo(dst);                  // tag, checksum
            BinaryPrimitives.WriteUInt32BigEndian(dst[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(dst[12..], (uint)len);
            ttc.AsSpan(off, len).CopyTo(outb.AsSpan(at));
            // Advances by the padded length, matching the first pass; the padding bytes stay zero
            // from the allocation.
            at += (int)Align4((uint)len);
        }
        return outb;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 gives 8 and 8 stays 8. Working in long keeps lengths near
    /// the top of the uint range from wrapping to a small number.
    /// </summary>
    private static long Align4(uint n) => (n + 3L) & ~3L;

    private readonly record struct TableRef(int Offset, int Length);

    private static Dictionary<string, TableRef> ReadTables(byte[] f, int start)
    {
        if (f.Length < start + 12) throw new InvalidDataException("too short for a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(start));
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException("not a TrueType/OpenType font");
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(start + 4));
        var d = new Dictionary<string, TableRef>(n);
        for (int i = 0; i < n; i++)
        {
            int rec = start + 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12));
            // An offset or length above int.MaxValue has turned negative in the cast and is caught
            // here; the sum is taken in long so that it cannot overflow.
            if (off < 0 || len < 0 || (long)off + len > f.Length) throw new InvalidDataException($"table {tag} lies outside the file");
            d[tag] = new TableRef(off, len);
        }
        return d;
    }

    /// <summary>
    /// Takes name ID 1, the family. A Windows US English entry (platform 3, language 0x409) wins at
    /// once; otherwise the first usable entry is kept. Broken offsets yield "?" instead of an
    /// exception, so a bad name does not cost the face.
    /// </summary>
    private static string ReadFamily(byte[] f, TableRef t)
    {
        try
        {
            var s = f.AsSpan(t.Offset);
            int count = BinaryPrimitives.ReadUInt16BigEndian(s[2..]);
            int strings = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
            string? best = null;
            for (int i = 0; i < count; i++)
            {
                var r = s.Slice(6 + 12 * i, 12);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
                int lang = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
                int nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
                int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
                int off = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                if (nameId != 1) continue;
                var bytes = s.Slice(strings + off, len);
                if (platform == 3)
                {
                    var name = System.Text.Encoding.BigEndianUnicode.GetString(bytes);
                    if (lang == 0x409) return name;
                    best ??= name;
                }
                else if (platform == 1) best ??= System.Text.Encoding.Latin1.GetString(bytes);
            }
            return best ?? "?";
        }
        catch (ArgumentOutOfRangeException)
        {
            return "?";
        }
    }

    public override string ToString() => $"{Family} ({System.IO.Path.GetFileName(Path)}#{Index})";

    /// <summary>Character to glyph lookup from the best Unicode subtable (format 12, else 4).</summary>
    private sealed class CharMap
    {
        /// <summary>
        /// The same array as the face's Data, read on each lookup, so changing those bytes would
        /// change the answers.
        /// </summary>
        private readonly byte[] f;
        private readonly int sub;
        private readonly int format;

        private CharMap(byte[] f, int sub, int format) { this.f = f; this.sub = sub; this.format = format; }

        public static CharMap Read(byte[] f, int cmap, string path)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
            int best = -1, bestFormat = 0, bestRank = int.MaxValue;
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
                // Subtable offsets are relative to the start of the cmap table.
                int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                int fmt = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off));
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || fmt is not (4 or 12)) continue;
                int rank = fmt == 12 ? 0 : 1;
                // Format 12 replaces format 4 wherever it stands in the list, because format 4
                // stops at U+FFFF. The strict comparison keeps the first of equals.
                if (rank < bestRank) { best = off; bestFormat = fmt; bestRank = rank; }
            }
            if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map");
            return new CharMap(f, best, bestFormat);
        }

        public int GlyphOf(int cp) => format == 12 ? Format12(cp) : Format4(cp);

        /// <summary>
        /// Binary search, relying on groups sorted by character and not overlapping. A group maps a
        /// run to consecutive glyphs: if it starts at 0x4E00 with glyph 100, 0x4E05 gives 105. With
        /// no groups hi is -1 and the result is 0.
        /// </summary>
        private int Format12(int cp)
        {
            var s = f.AsSpan(sub);
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                var g = s.Slice(16 + 12 * mid, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(g);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                if ((uint)cp < start) hi = mid - 1;
                else if ((uint)cp > end) lo = mid + 1;
                else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)cp - start));
            }
            return 0;
        }

        private int Format4(int cp)
        {
            if (cp > 0xFFFF) return 0;
            var s = f.AsSpan(sub);
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[6..]);
            // Four parallel arrays of segX2 bytes each, with two padding bytes after the first.
            // Two segments make segX2 4 and the arrays begin at 14, 20, 24 and 28.
            int ends = 14, starts = 16 + segX2, deltas = 16 + 2 * segX2, ranges = 16 + 3 * segX2;
            for (int i = 0; i < segX2; i += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + i)..]);
                // Segments are ordered by end, so the first one ending at or after cp is the sole
                // candidate; if it starts later, cp falls in a gap.
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + i)..]);
                if (cp < start) return 0;
                int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + i)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + i)..]);
                // The delta works modulo 65536: character 65 with delta -29 gives glyph 36.
                if (ro == 0) return (cp + delta) & 0xFFFF;
                // The range offset counts from its own entry's position: an entry at 28 holding 4,
                // for the segment's fourth character, leads to 28 + 4 + 6 = 38.
                int at = ranges + i + ro + 2 * (cp - start);
                int g = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                // Zero must skip the delta, or a missing character would look like a real glyph to
                // HasGlyph.
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}
