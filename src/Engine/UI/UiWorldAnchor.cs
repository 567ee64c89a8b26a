using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

/// <summary>
/// Pins an interface element over a point of the 3D world: at every layout its pivot sits where the
/// main camera sees <see cref="Target"/> (plus the layout's offset), at the layout's fixed size. The
/// element is not drawn while the point is behind the camera or there is no camera.
/// </summary>
public sealed class UiWorldAnchor : Component
{
    [Authored] private Transform? target;

    public Transform? Target { get => target; set => target = value; }

    /// <summary>The target's point in canvas units for a screen of that size; false when it cannot be seen.</summary>
    public bool TryPlace(float scale, float screenWidth, float screenHeight, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        if (target is null || target.Owner.IsDestroyed || ViewCamera.Main is not { } camera || !camera.TryGetView(out var view)) return false;
        var s = view.WorldToScreen(target.Position, screenWidth, screenHeight);
        if (!(s.Z > view.Near) || float.IsNaN(s.X) || float.IsNaN(s.Y)) return false;
        canvasPoint = new Vector2(s.X, s.Y) / scale;
        return true;
    }
}
