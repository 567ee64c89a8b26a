using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Where a collider sits on its body: <see cref="Offset"/> and <see cref="Rotation"/> of the collider's
/// object in body space, <see cref="Scale"/> its lossy scale, <see cref="Centre"/> the collider's centre
/// in its object's own (unscaled) space. A body-space point is Offset + Rotation·(Scale ∘ (Centre + p)).
/// </summary>
internal readonly record struct ShapePose(Vector3 Offset, Quaternion Rotation, Vector3 Scale, Vector3 Centre)
{
    public static readonly ShapePose Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One, Vector3.Zero);

    public Vector3 ToBody(Vector3 local) => Offset + Vector3.Transform(Scale * (Centre + local), Rotation);

    /// <summary>Equal up to float noise, such as a pose recomputed from moved transforms.</summary>
    public bool NearlyEquals(in ShapePose other, float tolerance = 1e-5f) =>
        Vector3.DistanceSquared(Offset, other.Offset) <= tolerance * tolerance
        && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) >= 1 - tolerance * tolerance
        && Vector3.DistanceSquared(Scale, other.Scale) <= tolerance * tolerance
        && Vector3.DistanceSquared(Centre, other.Centre) <= tolerance * tolerance;
}

/// <summary>The unscaled form of a collider; builds the Jitter shapes for a given pose.</summary>
internal abstract class ShapeGeometry
{
    /// <summary>False for geometry Jitter cannot give mass (triangle meshes).</summary>
    public virtual bool HasMass => true;

    public abstract void Build(in ShapePose pose, SimShape owner, List<RigidBodyShape> parts);
}

internal sealed class SphereGeometry(float radius) : ShapeGeometry
{
    private float radius = Checked(radius);

    /// <summary>Settable so a shape can be resized in place (each shape owns its geometry).</summary>
    public float Radius
    {
        get => radius;
        set => radius = Checked(value);
    }

    private static float Checked(float radius) =>
        radius > 0 ? radius : throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive");

    public override void Build(in ShapePose pose, SimShape owner, List<RigidBodyShape> parts)
    {
        var s = Vector3.Abs(pose.Scale);
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (r <= 0) return;
        var centre = pose.ToBody(Vector3.Zero);
        if (centre == Vector3.Zero)
            parts.Add(new TaggedSphere(r, owner));
        else
            parts.Add(new TaggedTransformed(new SphereShape(r), centre.ToJ(), JMatrix.Identity, owner));
    }
}

internal sealed class BoxGeometry(Vector3 size) : ShapeGeometry
{
    public Vector3 Size { get; } = size.X > 0 && size.Y > 0 && size.Z > 0
        ? size : throw new ArgumentOutOfRangeException(nameof(size), size, "box sides must be positive");

    public override void Build(in ShapePose pose, SimShape owner, List<RigidBodyShape> parts)
    {
        var sides = Size * Vector3.Abs(pose.Scale);
        if (sides.X <= 0 || sides.Y <= 0 || sides.Z <= 0) return;
        var centre = pose.ToBody(Vector3.Zero);
        if (centre == Vector3.Zero && pose.Rotation == Quaternion.Identity)
            parts.Add(new TaggedBox(sides.ToJ(), owner));
        else
            parts.Add(new TaggedTransformed(new BoxShape(sides.ToJ()), centre.ToJ(), pose.Rotation.ToMatrix(), owner));
    }
}

/// <summary>Convex hull of a point set; the points are baked into body space.</summary>
internal sealed class HullGeometry(ReadOnlySpan<Vector3> points) : ShapeGeometry
{
    public Vector3[] Points { get; } = Problem(points) is { } problem
        ? throw new ArgumentException(problem, nameof(points)) : points.ToArray();

    /// <summary>Why the points make no usable hull, or null: too few, out of range, or spanning no volume.</summary>
    public static string? Problem(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4) return $"has {points.Length} points; a hull needs at least four";
        for (int i = 0; i < points.Length; i++)
            if (Content.ContentValues.CoordinateProblem(points[i]) is { } problem) return $"has point {i} that {problem}";
        // p0, the point farthest from it, the one farthest from that line, the one farthest from that plane
        var p0 = points[0];
        int a = Farthest(points, p => Vector3.DistanceSquared(p, p0));
        var axis = points[a] - p0;
        float size = axis.Length();
        if (size < Content.ContentValues.MinExtent) return "has all its points at one place; a hull spans a volume";
        var dir = axis / size;
        int b = Farthest(points, p => { var d = p - p0; return (d - Vector3.Dot(d, dir) * dir).LengthSquared(); });
        var normal = Vector3.Cross(axis, points[b] - p0);
        if (normal.Length() < Content.ContentValues.MinExtent * size) return "has all its points on one line; a hull spans a volume";
        normal = Vector3.Normalize(normal);
        int c = Farthest(points, p => MathF.Abs(Vector3.Dot(p - p0, normal)));
        if (MathF.Abs(Vector3.Dot(points[c] - p0, normal)) < Content.ContentValues.MinExtent * MathF.Max(1, size) * 1e-2f)
            return "has all its points in one plane; a hull spans a volume";
        return null;
    }

    private static int Farthest(ReadOnlySpan<Vector3> points, Func<Vector3, float> distance)
    {
        int best = 0;
        float max = -1;
        for (int i = 0; i < points.Length; i++)
        {
            float d = distance(points[i]);
            if (d > max) { max = d; best = i; }
        }
        return best;
    }

    public override void Build(in ShapePose pose, SimShape owner, List<RigidBodyShape> parts)
    {
        var baked = new JVector[Points.Length];
        for (int i = 0; i < baked.Length; i++)
            baked[i] = pose.ToBody(Points[i]).ToJ();
        try
        {
            parts.Add(new TaggedCloud(baked, owner));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new ArgumentException("hull points span no volume (flat or scaled to zero)", e);
        }
    }
}

/// <summary>
/// Triangle mesh, one Jitter triangle per face. Massless, so meant for static and kinematic bodies;
/// small fast bodies can catch its inner edges, so prefer hulls for rolling surfaces.
/// </summary>
internal sealed class MeshGeometry : ShapeGeometry
{
    public MeshGeometry(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException("a triangle mesh needs a non-empty index list in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"index {i} outside the {vertices.Length} vertices", nameof(indices));
        Vertices = vertices.ToArray();
        Indices = indices.ToArray();
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }

    public override bool HasMass => false;

    public override void Build(in ShapePose pose, SimShape owner, List<RigidBodyShape> parts)
    {
        var baked = new JVector[Vertices.Length];
        for (int i = 0; i < baked.Length; i++)
            baked[i] = pose.ToBody(Vertices[i]).ToJ();
        var mesh = new TriangleMesh(baked, Indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int t = 0; t < count; t++)
            parts.Add(new TaggedTriangle(mesh, t, owner));
    }
}
