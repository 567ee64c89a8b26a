/*
 * Tests font loading from raw file bytes up to drawing-ready fonts. FontFace pulls single faces
 * out of files, FallbackFont combines several in order of preference, and FontDiscovery supplies
 * paths from the machine. Tests that create raylib fonts run through the shared window fixture and
 * require its window first, while those that only read font files run without it.
 */
using Raylib_cs;
using Wobblepath.Engine.Desktop.Fonts;

namespace Desktop.Tests;

/// <summary>Font faces as the machine has them (run-tests.sh installs Noto CJK and Droid Sans Fallback).</summary>
[Collection("window")]
public sealed unsafe class FontTests(WindowFixture fx)
{
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>
    /// Resolved once, before the tests use it; First throws if fontconfig offers no sans-serif
    /// face, which fails the tests of this class.
    /// </summary>
    private static readonly string Latin = FontDiscovery.FcMatch(false, "sans-serif").First().Path;

    [Fact]
    public void FacesComeOutOfACollectionWithTheirCharacters()
    {
        var file = File.ReadAllBytes(NotoCjk);
        Assert.True(FontFace.IsCollection(file));
        int n = FontFace.FaceCount(file);
        Assert.True(n >= 2, $"{n} faces");
        for (int i = 0; i < n; i++)
        {
            var face = FontFace.FromBytes(file, NotoCjk, i);
            // An extracted face must stand alone as a single font, because raylib cannot load the
            // collection itself.
            Assert.False(FontFace.IsCollection(face.Data));
            Assert.True(face.HasGlyph('关') && face.HasGlyph('卡') && face.HasGlyph('1') && face.HasGlyph('%'), face.ToString());
        }
        // Valid indices run from 0 to n - 1, so n is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFace.ExtractFace(file, n));
        Assert.Throws<InvalidDataException>(() => FontFace.FromBytes([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "junk"));
    }

    [Fact]
    public void EachCharacterComesFromTheFirstFaceThatHasIt()
    {
        var droid = FontFace.Load(Droid);
        Assert.True(droid.HasGlyph('关'));
        Assert.False(droid.HasGlyph('1')); // why one face is not enough
        Assert.False(droid.HasGlyph('%'));

        fx.Run(() =>
        {
            fx.RequireWindow();
            var warnings = new List<string>();
            // The order of the array is the order of preference: Droid is face 0 and Latin face 1,
            // the numbers FaceFor returns below.
            using var font = new FallbackFont([droid, FontFace.Load(Latin)], 48, warnings.Add);
            Assert.Equal(0, font.FaceFor('关'));
            Assert.Equal(1, font.FaceFor('1'));
            Assert.Equal(1, font.FaceFor('%'));
            font.Require("关卡1 50%");
            Assert.Empty(font.Missing);
            Assert.True(font.HasGlyph('关') && font.HasGlyph('1') && font.HasGlyph('%'));
            Assert.False(FallbackFont.IsBuiltInFont(font.Font));
            int[] label = ['关', '卡', '1'];
            // The two Chinese characters are expected to take about 48 each at this size, 96
            // together, so a larger width shows that the digit from the other face is counted too.
            Assert.True(font.Measure(label, 48) > 48 * 2);
            Assert.Empty(warnings);
        });
    }

    [Fact]
    public void RaylibSilentlySwapsACollectionForItsBuiltInFontAndWeNotice()
    {
        fx.Run(() =>
        {
            fx.RequireWindow();
            var direct = Raylib.LoadFontEx(NotoCjk, 32, null, 0);
            Assert.True(FallbackFont.IsBuiltInFont(direct)); // no error, just the wrong font
            var face = FontFace.Load(NotoCjk, 2).Data;
            int[] cps = ['关', '1'];
            var extracted = Raylib.LoadFontFromMemory(".otf", face, 32, cps, cps.Length);
            Assert.False(FallbackFont.IsBuiltInFont(extracted));
            // One glyph for each requested code point shows that both were loaded from the
            // extracted face.
            Assert.Equal(2, extracted.GlyphCount);
            Raylib.UnloadFont(extracted);
        });
    }

    [Fact]
    public void WithoutAnyChineseFaceItWarnsOnceNamingThePackage()
    {
        fx.Run(() =>
        {
            fx.RequireWindow();
            var warnings = new List<string>();
            using var font = new FallbackFont([FontFace.Load(Latin)], 32, warnings.Add) { SettingName = "SOMEGAME_FONTS" };
            font.Require("关卡1");
            // The second call asks for other missing characters, so the single warning below
            // proves that the warning is not repeated for each text.
            font.Require("进度");
            Assert.Contains('关', font.Missing);
            Assert.True(font.HasGlyph('1'));
            var w = Assert.Single(warnings, m => m.Contains("fonts-noto-cjk"));
            Assert.Contains("SOMEGAME_FONTS", w);
        });
    }

    [Fact]
    public void FontconfigFindsALatinAndAChineseFace()
    {
        var faces = FontDiscovery.Find().Select(f => FontFace.Load(f.Path, f.Index)).ToList();
        Assert.Contains(faces, f => f.HasGlyph('关'));
        // The first face found must cover Latin digits, since FallbackFont prefers earlier faces;
        // the Chinese face may come anywhere in the list.
        Assert.True(faces[0].HasGlyph('1'));
    }
}
