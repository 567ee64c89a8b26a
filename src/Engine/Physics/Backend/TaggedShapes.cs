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
