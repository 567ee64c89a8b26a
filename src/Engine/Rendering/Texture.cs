namespace Wobblepath.Engine.Rendering;

public enum TextureFilter : byte { Bilinear, Point }
public enum TextureWrap : byte { Clamp, Repeat }

/// <summary>
/// A 2D texture asset: either a content file the renderer loads, or RGBA8 pixels made in code
/// (row 0 is the top row). Headless runs never touch the pixels of a file texture.
/// </summary>
public sealed class Texture : Content.IContentAsset
{
    private Texture(string name, int width, int height, byte[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        SourcePath = path;
    }

    public string Name { get; }
    public string? ContentPath { get; set; }
    /// <summary>Known for code textures and for file textures read through content (their header is read at load).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public byte[]? Pixels { get; }
    public string? SourcePath { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public static Texture FromFile(string path, string? name = null) =>
        new(name ?? Path.GetFileNameWithoutExtension(path), 0, 0, null, path);

    public static Texture Create(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new(name, width, height, new byte[width * height * 4], null);
    }

    public static Texture Solid(string name, Color color)
    {
        var t = Create(name, 1, 1);
        t.SetPixel(0, 0, color);
        return t;
    }

    public void SetPixel(int x, int y, Color c)
    {
        var p = Pixels ?? throw new InvalidOperationException($"texture {Name} is a file texture");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        p[i] = ToByte(c.R); p[i + 1] = ToByte(c.G); p[i + 2] = ToByte(c.B); p[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var p = Pixels ?? throw new InvalidOperationException($"texture {Name} is a file texture");
        int i = (y * Width + x) * 4;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>Call after editing pixels.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
