using System;
using Jelly;

namespace Autoplay;

/// <summary>
/// How far the soft body's bones fly out after a hit: each bone's distance from the body's centre over
/// its rest distance (its spring's rest point), the worst seen within a second of any hit. A jelly
/// that crumples and balloons frame to frame shows here as a ratio well above 1.
/// </summary>
public sealed class RigStretch
{
    private const double Window = 1.0;
    private readonly JellyViewObject jelly;
    private readonly BonesUpdater? rig;
    private double lastHit = double.NegativeInfinity;

    public RigStretch(JellyViewObject jelly)
    {
        this.jelly = jelly;
        rig = jelly.Scene?.Find<BonesUpdater>();
    }

    /// <summary>The largest ratio seen after a hit; 0 before any.</summary>
    public float Worst { get; private set; }

    public void Hit(double time) => lastHit = time;

    public void Frame(double time)
    {
        if (time - lastHit > Window || rig == null) return;
        Worst = MathF.Max(Worst, Now(jelly, rig));
    }

    /// <summary>The largest bone distance over rest distance at this moment.</summary>
    public static float Now(JellyViewObject jelly, BonesUpdater rig)
    {
        var centre = jelly.Body.Position;
        float worst = 0f;
        foreach (var bone in rig.Bones)
        {
            if (bone.Spring is not { } spring) continue;
            float rest = spring.ConnectedAnchor.Length();
            if (rest < 1e-4f) continue;
            worst = MathF.Max(worst, (bone.Position - centre).Length() / rest);
        }
        return worst;
    }
}
