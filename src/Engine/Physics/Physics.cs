/*
 * Turns ray queries into hits on colliders. Each query goes through the scene's PhysicsModule to
 * its world, whose shape hits are turned into RayHit values by taking the Collider that owns the
 * shape. Overloads without a scene use the active one and throw when there is none. Layer masks
 * hold one bit per layer, as built by Mask.
 */
using System.Numerics;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics;

/// <summary>Queries against the active scene's physics.</summary>
public static class Physics
{
    public const uint AllLayers = uint.MaxValue;

    public static readonly Vector3 Gravity = PhysicsWorld.DefaultGravity;

    /// <summary>Bit mask of the given layers.</summary>
    public static uint Mask(params ReadOnlySpan<int> layers)
    {
        // No layers give 0. Layers 0 and 3 give 1 | 8 = 9, and naming a layer twice changes
        // nothing.
        uint mask = 0;
        foreach (var l in layers)
        {
            // The cast tests both bounds at once, as -1 becomes 4294967295. Unchecked, a shift by
            // 33 would wrap to 1 and select layer 1.
            if ((uint)l >= LayerMatrix.LayerCount) throw new ArgumentOutOfRangeException(nameof(layers), l, "layers are 0 to 31");
            mask |= 1u << l;
        }
        return mask;
    }

    /// <summary>
    /// The nearest solid collider on a layer in <paramref name="layerMask"/> along the ray; triggers and
    /// colliders the ray starts inside are not hit.
    /// </summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers) =>
        CastRay(ActiveScene(), origin, direction, out hit, maxDistance, layerMask);

    public static bool CastRay(Scene scene, Vector3 origin, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers)
    {
        hit = default;
        if (!PhysicsModule.Of(scene).World.RayCast(origin, direction, maxDistance, layerMask, out var h)) return false;
        if (h.Shape.Owner is not Collider c) return false;
        hit = new RayHit(c, h.Point, h.Normal, h.Distance);
        return true;
    }

    /// <summary>Every solid collider along the ray, nearest first, one hit each; adds them to <paramref name="results"/>.</summary>
    public static int CastRayAll(Vector3 origin, Vector3 direction, List<RayHit> results,
        float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers) =>
        CastRayAll(ActiveScene(), origin, direction, results, maxDistance, layerMask);

    public static int CastRayAll(Scene scene, Vector3 origin, Vector3 direction, List<RayHit> results,
        float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared before use because it still holds the hits of this thread's last query.
        var hits = scratch ??= [];
        hits.Clear();
        PhysicsModule.Of(scene).World.RayCastAll(origin, direction, maxDistance, layerMask, hits);
        int added = 0;
        foreach (var h in hits)
        {
            if (h.Shape.Owner is not Collider c) continue;
            results.Add(new RayHit(c, h.Point, h.Normal, h.Distance));
            added++;
        }
        // Counts this call's hits only; what the caller already had in the list stays there.
        return added;
    }

    public static RayHit[] CastRayAll(Vector3 origin, Vector3 direction,
        float maxDistance = float.PositiveInfinity, uint layerMask = AllLayers)
    {
        var list = new List<RayHit>();
        CastRayAll(origin, direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// One list per thread, made on first use, since an initialiser on a thread-static field runs
    /// for one thread only.
    /// </summary>
    [ThreadStatic] private static List<ShapeHit>? scratch;

    private static Scene ActiveScene() =>
        EngineHost.Current?.Scenes.Active ?? throw new InvalidOperationException("No scene is active");
}
