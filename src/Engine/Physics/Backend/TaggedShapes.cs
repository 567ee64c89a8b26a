using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Jitter shapes that know the collider they were built for, so the per-pair filters
/// reach layer, trigger and joint data without a dictionary look-up.
/// </summary>
internal interface ITaggedShape
{
    SimShape Owner { get; }
}

internal static class Tagged
{
    /// <summary>
    /// The collider a Jitter proxy was built for, or null. The filters ask this for every pair the
    /// broadphase holds, every step: a test against each sealed class, most common first, costs less
    /// than the interface cast.
    /// </summary>
    public static SimShape? OwnerOf(object? proxy) => proxy switch
    {
        TaggedSphere s => s.Owner,
        TaggedCloud c => c.Owner,
        TaggedBox b => b.Owner,
        TaggedTransformed t => t.Owner,
        TaggedTriangle t => t.Owner,
        _ => null,
    };
}

internal sealed class TaggedSphere(float radius, SimShape owner) : SphereShape(radius), ITaggedShape
{
    public SimShape Owner { get; } = owner;
}

internal sealed class TaggedBox(JVector size, SimShape owner) : BoxShape(size), ITaggedShape
{
    public SimShape Owner { get; } = owner;
}

internal sealed class TaggedCloud(ReadOnlySpan<JVector> points, SimShape owner) : PointCloudShape(points), ITaggedShape
{
    public SimShape Owner { get; } = owner;
}

internal sealed class TaggedTransformed(RigidBodyShape inner, JVector translation, JMatrix transform, SimShape owner)
    : TransformedShape(inner, translation, transform), ITaggedShape
{
    public SimShape Owner { get; } = owner;
}

internal sealed class TaggedTriangle(TriangleMesh mesh, int index, SimShape owner) : TriangleShape(mesh, index), ITaggedShape
{
    public SimShape Owner { get; } = owner;
}
