using Wobblepath.Engine.Content;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Friction and bounciness of a collider's surface. Where two meet, the larger value of each counts.
/// A body wears the material of its first solid collider. Changes apply when assigned to a collider.
/// </summary>
public sealed class SurfaceMaterial : SettingsAsset, IContentChecked
{
    public float Friction = 0.6f;

    /// <summary>0 keeps nothing of the approach speed, 1 gives it all back.</summary>
    public float Bounciness;

    void IContentChecked.CheckContent(ContentCheck check)
    {
        check.NotNegative(nameof(Friction), Friction);
        check.InRange(nameof(Bounciness), Bounciness, 0, 1);
    }
}
