using System.Numerics;

namespace Wobblepath.Engine.UI;

/// <summary>Axis-aligned rectangle; y grows upwards (origin bottom-left, like touch positions).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public UiRect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

/// <summary>
/// Placement of an element inside its parent's rect. Anchors are fractions of the parent; with
/// both anchors at one point the element keeps <see cref="ExtraSize"/> as its size, with them apart
/// it stretches and <see cref="ExtraSize"/> is added to the stretched size. The pivot (a fraction of
/// the element's own size) sits at the anchor reference point plus <see cref="Offset"/>.
/// </summary>
public struct RectLayout
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;
    public Vector2 Offset;
    public Vector2 ExtraSize;

    public RectLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; Offset = anchoredPosition; ExtraSize = sizeDelta;
    }

    /// <summary>Fills the parent.</summary>
    public static RectLayout Stretch => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A fixed-size box anchored (and pivoted) at one point of the parent, e.g. (0.5, 1) for top centre.</summary>
    public static RectLayout At(Vector2 anchor, Vector2 size, Vector2 offset = default) => new(anchor, anchor, anchor, offset, size);

    public readonly UiRect Resolve(in UiRect parent)
    {
        var pMin = parent.Min;
        var pSize = parent.Size;
        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = aMax - aMin + ExtraSize;
        var pivotAt = aMin + (aMax - aMin) * Pivot + Offset;
        var min = pivotAt - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>How a canvas follows a window whose shape is not the one it was designed for.</summary>
public enum CanvasFit : byte
{
    /// <summary>Scale by a blend of width and height (<see cref="CanvasScale.WidthHeightBlend"/>).</summary>
    Blend,
    /// <summary>
    /// Scale so the whole design size fits: by the width in a narrower window, by the height in a wider
    /// one. The root is never smaller than the design in either direction, so nothing anchored to its
    /// edges comes closer together than in the design; the extra room opens at the edges.
    /// </summary>
    Expand,
}

/// <summary>
/// Scales a layout made for a reference resolution to the window: <see cref="WidthHeightBlend"/> 0 follows the
/// width, 1 the height, between blends the two logarithmically; <see cref="CanvasFit.Expand"/> fits the whole design.
/// </summary>
public readonly record struct CanvasScale(Vector2 DesignSize, float WidthHeightBlend = 0.5f, CanvasFit Fit = CanvasFit.Blend)
{
    public static CanvasScale Portrait => new(new Vector2(1080, 1920), 0.5f);

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        if (Fit == CanvasFit.Expand) return MathF.Min(screenWidth / DesignSize.X, screenHeight / DesignSize.Y);
        float lw = MathF.Log2(screenWidth / DesignSize.X);
        float lh = MathF.Log2(screenHeight / DesignSize.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(WidthHeightBlend, 0f, 1f));
    }

    /// <summary>The root rect in layout units for a screen of that size.</summary>
    public UiRect RootFor(float screenWidth, float screenHeight)
    {
        float k = ScaleFor(screenWidth, screenHeight);
        return new UiRect(0, 0, screenWidth / k, screenHeight / k);
    }
}
