using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Engine.UI;

/// <summary>A picture for the interface: a texture and the part of it to show (pixels, origin top-left; empty = all).</summary>
public sealed class Sprite : IContentAsset
{
    public Sprite(Texture texture, UiRect region = default, string? name = null)
    {
        Texture = texture;
        Region = region;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public UiRect Region { get; }
    public string? ContentPath { get; set; }

    /// <summary>Sprites load from "{path}.png" as the whole picture.</summary>
    public static void Register(ContentLibrary library) =>
        library.RegisterKind<Sprite>("sprite", RenderingContent.TextureExtension,
            (l, path, _) => new Sprite(l.Load<Texture>(path), default, Path.GetFileName(path)));
}
