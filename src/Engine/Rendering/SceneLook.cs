namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Per-scene render settings: the sky drawn behind everything and the clear colour used when a
/// scene has no sky. The sky's shader is expected to tint by "_Color".
/// </summary>
public sealed class SceneLook
{
    public Material? Sky { get; set; }
    public Color Background { get; set; } = new(0.2f, 0.22f, 0.3f, 1f);
}
