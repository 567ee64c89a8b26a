using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

/// <summary>
/// Root of a screen interface laid out for <see cref="DesignSize"/> and scaled to the
/// screen. Children draw in hierarchy order (later on top); canvases by <see cref="SortOrder"/>.
/// </summary>
public sealed class UiCanvas : Component, IContentChecked
{
    [Authored] private Vector2 designSize = new(1080, 1920);
    [Authored] private float widthHeightBlend = 0.5f;
    [Authored] private CanvasFit fit;
    [Authored] private int sortOrder;

    public Vector2 DesignSize { get => designSize; set => designSize = value; }
    public float WidthHeightBlend { get => widthHeightBlend; set => widthHeightBlend = value; }
    public CanvasFit Fit { get => fit; set => fit = value; }
    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per canvas unit at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;
    public UiRect Root { get; internal set; }

    /// <summary>Elements in drawing order from the last layout pass; topmost last.</summary>
    public List<UiLayout> DrawOrder { get; } = new();

    public CanvasScale Scaler => new(designSize, widthHeightBlend, fit);

    void IContentChecked.CheckContent(ContentCheck check)
    {
        check.Extents(nameof(designSize), designSize);
        check.InRange(nameof(widthHeightBlend), widthHeightBlend, 0, 1);
    }

    protected internal override void OnEnabled()
    {
        var set = RenderSet.Of(Scene);
        set.Canvases.Add(this);
        set.Canvases.Sort(static (a, b) => a.sortOrder.CompareTo(b.sortOrder));
        Scene.Module<UiModule>();
    }

    protected internal override void OnDisabled() => RenderSet.Of(Scene).Canvases.Remove(this);
}
