using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest body up the tree (its own object's
/// or a parent's); without one it is static. It takes its object's layer, read afresh every step,
/// and its object's scale. Disabled, it takes part in nothing.
/// </summary>
public abstract class Collider : Component, IContentChecked
{
    [Authored] private bool isTrigger;
    [Authored] private SurfaceMaterial? material;

    internal SimShape? Sim;
    internal PhysicsBody? AttachedBody;
    internal long SyncedVersion;

    /// <summary>
    /// Points in the object's own space that bound the shape: a box's corners, a ball's six extreme
    /// points, a hull's points (what tools and planners take an obstacle's extent from).
    /// </summary>
    public IEnumerable<Vector3> LocalExtremes()
    {
        switch (this)
        {
            case CuboidCollider box:
                var h = box.Size / 2f;
                for (int k = 0; k < 8; k++)
                    yield return box.Centre + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
                break;
            case BallCollider ball:
                for (int k = 0; k < 6; k++)
                {
                    var axis = (k / 2) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                    yield return ball.Centre + axis * (k % 2 == 0 ? ball.Radius : -ball.Radius);
                }
                break;
            case HullCollider hull:
                foreach (var p in hull.Points) yield return p;
                break;
        }
    }

    /// <summary>Triggers hold nothing up; they report what enters and leaves them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Sim is { } s) s.IsTrigger = value;
        }
    }

    public SurfaceMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (Sim is { } s) ApplyMaterial(s);
        }
    }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public PhysicsBody? Body => AttachedBody;

    public int Layer => Owner.Layer;

    /// <summary>Shape centre in the object's own space (scaled with the object).</summary>
    internal virtual Vector3 CentreOffset => Vector3.Zero;

    /// <summary>The shape to simulate, or null while there is none yet (a hull without points).</summary>
    internal abstract ShapeGeometry? BuildGeometry();

    protected void GeometryChanged()
    {
        if (!IsActiveAndEnabled || IsDestroyed) return;
        if (Sim is not null) PhysicsModule.Of(Scene).GeometryChanged(this);
        else PhysicsModule.Of(Scene).Add(this);
    }

    protected void PoseChanged() => SyncedVersion = long.MinValue;

    protected internal sealed override void OnEnabled() => PhysicsModule.Of(Scene).Add(this);

    protected internal sealed override void OnDisabled()
    {
        if (Scene.TryGetModule<PhysicsModule>(out var module)) module.Disable(this);
    }

    protected internal sealed override void OnDestroyed()
    {
        if (Scene.TryGetModule<PhysicsModule>(out var module)) module.Remove(this);
    }

    internal void ApplyTo(SimShape shape)
    {
        shape.IsTrigger = isTrigger;
        shape.Layer = Owner.Layer;
        ApplyMaterial(shape);
        ApplyExtra(shape);
    }

    private protected virtual void ApplyExtra(SimShape shape) { }

    void IContentChecked.CheckContent(ContentCheck check) => CheckShape(check);

    private protected abstract void CheckShape(ContentCheck check);

    private void ApplyMaterial(SimShape shape)
    {
        shape.Friction = material?.Friction ?? 0.6f;
        shape.Bounciness = Math.Clamp(material?.Bounciness ?? 0, 0, 1);
    }
}

/// <summary>A sphere; scaled by the largest axis of its object's scale.</summary>
public sealed class BallCollider : Collider
{
    [Authored] private Vector3 centre;
    [Authored] private float radius = 0.5f;

    public Vector3 Centre
    {
        get => centre;
        set
        {
            centre = value;
            PoseChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be positive");
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    internal override Vector3 CentreOffset => centre;

    internal override ShapeGeometry BuildGeometry() => new SphereGeometry(radius);

    private protected override void CheckShape(ContentCheck check)
    {
        check.Coordinates(nameof(centre), centre);
        check.Extent(nameof(radius), radius);
    }
}

/// <summary>A box of the given side lengths about its centre.</summary>
public sealed class CuboidCollider : Collider
{
    [Authored] private Vector3 centre;
    [Authored] private Vector3 size = Vector3.One;

    public Vector3 Centre
    {
        get => centre;
        set
        {
            centre = value;
            PoseChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "box sides must be positive");
            size = value;
            GeometryChanged();
        }
    }

    internal override Vector3 CentreOffset => centre;

    internal override ShapeGeometry BuildGeometry() => new BoxGeometry(size);

    private protected override void CheckShape(ContentCheck check)
    {
        check.Coordinates(nameof(centre), centre);
        check.Extents(nameof(size), size);
    }
}

/// <summary>
/// The convex hull of a set of points in the object's space. Surfaces that things roll over are best
/// laid out of these, one piece per segment; give such pieces a <see cref="SurfaceNormal"/>.
/// </summary>
public sealed class HullCollider : Collider
{
    [Authored] private Vector3[] points = [];
    [Authored] private Vector3 surfaceNormal;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>
    /// For a piece of a surface built from adjacent hulls: the outward normal of its walking face in
    /// the object's space, so that bodies crossing a seam are not kicked by the next piece's edge.
    /// Zero for a free-standing hull.
    /// </summary>
    public Vector3 SurfaceNormal
    {
        get => surfaceNormal;
        set
        {
            surfaceNormal = value;
            if (Sim is { } s) ApplyExtra(s);
        }
    }

    public void SetPoints(ReadOnlySpan<Vector3> value)
    {
        var geometry = new HullGeometry(value); // validates before anything changes
        points = value.ToArray();
        _ = geometry;
        GeometryChanged();
    }

    internal override ShapeGeometry? BuildGeometry() => points.Length == 0 ? null : new HullGeometry(points);

    private protected override void CheckShape(ContentCheck check)
    {
        if (HullGeometry.Problem(points) is { } problem) throw check.Fail(nameof(points), problem);
        check.Coordinates(nameof(surfaceNormal), surfaceNormal);
    }

    private protected override void ApplyExtra(SimShape shape) => shape.SurfaceNormal = surfaceNormal;
}

/// <summary>
/// A triangle mesh in the object's space, for static and kinematic scenery where no convex pieces fit.
/// It gives a body no mass. Small fast bodies can catch its inner edges.
/// </summary>
public sealed class TriangleMeshCollider : Collider
{
    [Authored] private Vector3[] vertices = [];
    [Authored] private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshIndices)
    {
        _ = new MeshGeometry(meshVertices, meshIndices); // validates before anything changes
        vertices = meshVertices.ToArray();
        indices = meshIndices.ToArray();
        GeometryChanged();
    }

    internal override ShapeGeometry? BuildGeometry() => indices.Length == 0 ? null : new MeshGeometry(vertices, indices);

    private protected override void CheckShape(ContentCheck check)
    {
        for (int i = 0; i < vertices.Length; i++) check.Coordinates($"{nameof(vertices)}[{i}]", vertices[i]);
        check.That(indices.Length > 0 && indices.Length % 3 == 0, nameof(indices), $"has {indices.Length} entries; a triangle mesh needs a non-empty list in threes");
        foreach (var i in indices)
            check.That((uint)i < (uint)vertices.Length, nameof(indices), $"holds {i}, outside the {vertices.Length} vertices");
    }
}
