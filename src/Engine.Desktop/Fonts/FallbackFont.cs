using System.Numerics;
using Raylib_cs;

namespace Wobblepath.Engine.Desktop.Fonts;

/// <summary>
/// A raylib font assembled per glyph from several faces: each character comes from the first face
/// that has it, so Latin digits come from a Latin face and Han from a CJK one. The atlas grows as new
/// characters are asked for (rebuilt once per new batch, not per frame). Needs a GL context.
/// </summary>
public sealed unsafe class FallbackFont : IDisposable
{
    public const string CjkPackage = "fonts-noto-cjk";

    private static bool warnedNoCjk;
    private readonly List<FontFace> faces;
    private readonly HashSet<int> codepoints = new();
    private readonly Dictionary<int, int> glyphIndex = new();
    private Font font;
    private bool loaded;

    public FallbackFont(IReadOnlyList<FontFace> faces, int pixelSize = 64, Action<string>? warn = null)
    {
        this.faces = faces.ToList();
        PixelSize = pixelSize;
        Warn = warn ?? (m => Console.Error.WriteLine(m));
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        Rebuild();
    }

    public int PixelSize { get; }
    public IReadOnlyList<FontFace> Faces => faces;
    public Font Font => font;
    public Action<string> Warn { get; }
    /// <summary>Where the player lists font files, named in the warning when no face has Chinese characters.</summary>
    public string? SettingName { get; init; }
    /// <summary>Characters that no face had; drawn as nothing.</summary>
    public HashSet<int> Missing { get; } = new();

    /// <summary>Opens the faces fontconfig (or the setting) names and builds the font.</summary>
    public static FallbackFont FromSystem(int pixelSize = 64, IEnumerable<string>? configured = null, Action<string>? warn = null, string? settingName = null)
    {
        var faces = new List<FontFace>();
        foreach (var loc in FontDiscovery.Find(configured))
        {
            try { faces.Add(FontFace.Load(loc.Path, loc.Index)); }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentOutOfRangeException)
            {
                (warn ?? Console.Error.WriteLine)($"font {loc}: {e.Message}; skipped");
            }
        }
        return new FallbackFont(faces, pixelSize, warn) { SettingName = settingName };
    }

    public static bool IsHan(int cp) =>
        cp is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x20000 and <= 0x2A6DF or >= 0xF900 and <= 0xFAFF;

    /// <summary>Which face a character would come from, or -1.</summary>
    public int FaceFor(int cp)
    {
        for (int i = 0; i < faces.Count; i++) if (faces[i].HasGlyph(cp)) return i;
        return -1;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas.</summary>
    public void Require(ReadOnlySpan<int> text)
    {
        bool added = false;
        foreach (var cp in text)
            if (cp >= 32 && codepoints.Add(cp)) added = true;
        if (added) Rebuild();
    }

    public void Require(string text)
    {
        Span<int> buf = stackalloc int[Math.Min(text.Length, 256)];
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (n == buf.Length) { Require(buf); n = 0; }
            buf[n++] = r.Value;
        }
        Require(buf[..n]);
    }

    public bool HasGlyph(int cp) => glyphIndex.ContainsKey(cp);

    /// <summary>Width in pixels of a line drawn at <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<int> text, float size, float spacing = 0)
    {
        if (!loaded || text.Length == 0) return 0;
        float k = size / PixelSize, w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!glyphIndex.TryGetValue(text[i], out var g)) continue;
            var gi = font.Glyphs[g];
            w += (gi.AdvanceX != 0 ? gi.AdvanceX : font.Recs[g].Width) * k + spacing;
        }
        return MathF.Max(0, w - spacing);
    }

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (screen pixels, y down).</summary>
    public void Draw(ReadOnlySpan<int> text, Vector2 topLeft, float size, RlColor color, float spacing = 0)
    {
        if (!loaded || text.Length == 0) return;
        fixed (int* p = text)
            Raylib.DrawTextCodepoints(font, p, text.Length, topLeft, size, spacing, color);
    }

    private void Rebuild()
    {
        // text already batched this frame still points at the old atlas, which is about to be freed
        Rlgl.DrawRenderBatchActive();
        Missing.Clear();
        var byFace = new List<int>[Math.Max(1, faces.Count)];
        for (int i = 0; i < byFace.Length; i++) byFace[i] = new List<int>();
        bool hanMissing = false;
        foreach (var cp in codepoints.Order())
        {
            int f = FaceFor(cp);
            if (f < 0)
            {
                if (cp != 32) { Missing.Add(cp); hanMissing |= IsHan(cp); continue; }
                f = 0;
            }
            byFace[f].Add(cp);
        }
        if (hanMissing && !warnedNoCjk)
        {
            warnedNoCjk = true;
            Warn($"no font with Chinese characters found: install the Debian package {CjkPackage}, or list font files{(SettingName is null ? "" : " in " + SettingName)}");
        }

        if (faces.Count == 0)
        {
            Replace(Raylib.GetFontDefault(), owned: false);
            return;
        }

        int total = byFace.Sum(l => l.Count);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * Math.Max(1, total)));
        int at = 0;
        var order = new List<int>(total);
        float baseline0 = Baseline(faces[0]);
        for (int f = 0; f < faces.Count; f++)
        {
            var cps = byFace[f];
            if (cps.Count == 0) continue;
            var face = faces[f];
            var arr = cps.ToArray();
            GlyphInfo* part;
            fixed (byte* data = face.Data)
            fixed (int* cp = arr)
                part = Raylib.LoadFontData(data, face.Data.Length, PixelSize, cp, arr.Length, FontType.Default);
            if (part == null)
            {
                Warn($"font {face}: the rasteriser could not read it; its characters are skipped");
                foreach (var c in arr) Missing.Add(c);
                continue;
            }
            // each face puts its own ascent at the top; line the baselines up with the first face
            int shift = (int)MathF.Round(baseline0 - Baseline(face));
            for (int i = 0; i < arr.Length; i++)
            {
                var g = part[i];
                g.OffsetY += shift;
                glyphs[at++] = g;
                order.Add(arr[i]);
            }
            Raylib.MemFree(part); // the glyph images now belong to the merged array
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, at, PixelSize, 4, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        var merged = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = at,
            GlyphPadding = 4,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphIndex.Clear();
        for (int i = 0; i < order.Count; i++) glyphIndex[order[i]] = i;
        Replace(merged, owned: true);
    }

    private float Baseline(FontFace f) => f.Ascender * (PixelSize / (float)(f.Ascender - f.Descender));

    private bool owned;

    private void Replace(Font next, bool owned)
    {
        if (loaded && this.owned) Raylib.UnloadFont(font);
        font = next;
        this.owned = owned;
        loaded = true;
        if (!owned)
        {
            glyphIndex.Clear();
            for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
        }
    }

    /// <summary>
    /// True when raylib handed back its built-in font instead of the one asked for (it does so
    /// without an error for files it cannot read, .ttc collections among them).
    /// </summary>
    public static bool IsBuiltInFont(Font f) => f.Texture.Id == Raylib.GetFontDefault().Texture.Id;

    public void Dispose()
    {
        if (loaded && owned) Raylib.UnloadFont(font);
        loaded = false;
    }
}
