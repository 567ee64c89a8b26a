using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

/// <summary>
/// Where an interface element sits: its <see cref="RectLayout"/> inside the nearest parent
/// element (or the canvas), plus its transform's scale and rotation about z, applied about the pivot.
/// The module works out <see cref="Rect"/> and <see cref="ToCanvas"/> every frame.
/// </summary>
public sealed class UiLayout : Component
{
    [Authored] private RectLayout layout = RectLayout.Stretch;

    public RectLayout Layout { get => layout; set => layout = value; }

    public Vector2 Offset { get => layout.Offset; set => layout.Offset = value; }
    public Vector2 ExtraSize { get => layout.ExtraSize; set => layout.ExtraSize = value; }

    /// <summary>The element's rect before its own scale and rotation, in canvas units (y up).</summary>
    public UiRect Rect { get; internal set; }
    /// <summary>Local rect space to canvas units, with every scale and rotation up the hierarchy.</summary>
    public Matrix3x2 ToCanvas { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Product of the alphas of every group above and on the element.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;
    /// <summary>False when a group above switched interaction off.</summary>
    public bool GroupsInteractable { get; internal set; } = true;
    public bool GroupsBlockRaycasts { get; internal set; } = true;
    public UiCanvas? Canvas { get; internal set; }
    /// <summary>Frame of the last layout pass that reached this element (it is drawn only then).</summary>
    public long LayoutStamp { get; internal set; } = -1;

    /// <summary>Whether a point in canvas units lies inside the element as drawn.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>Corners in canvas units: bottom-left, bottom-right, top-right, top-left.</summary>
    public void Corners(Span<Vector2> four)
    {
        var r = Rect;
        var m = ToCanvas;
        four[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        four[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        four[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        four[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
    }
}

/// <summary>Fades everything below it and can switch their interaction off.</summary>
public sealed class UiGroup : Component
{
    [Authored] private float alpha = 1f;
    [Authored] private bool interactable = true;
    [Authored] private bool blocksRaycasts = true;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
}
