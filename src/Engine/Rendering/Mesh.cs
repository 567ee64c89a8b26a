using System.Numerics;

namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Triangle mesh: positions, normals, three four-component texture-coordinate sets.
/// Front faces wind clockwise as seen by the viewer (the world is left-handed: x right, y up, z forward).
/// Assigning an array bumps <see cref="Version"/>; after editing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh : Content.IContentAsset
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private int[] triangles = [];
    private readonly Vector4[]?[] uvs = new Vector4[]?[3];

    public Mesh(string name = "mesh") { Name = name; }

    public string Name { get; set; }
    public string? ContentPath { get; set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public int VertexCount => positions.Length;
    public int TriangleCount => triangles.Length / 3;

    public Vector3[] Positions
    {
        get => positions;
        set { positions = value ?? []; ComputeBounds(); MarkChanged(); }
    }

    /// <summary>Empty means "compute them": the renderer calls <see cref="ComputeNormals"/> on upload.</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            triangles = value;
            MarkChanged();
        }
    }

    public Vector4[]? Uv0 { get => uvs[0]; set => SetUv(0, value); }
    public Vector4[]? Uv1 { get => uvs[1]; set => SetUv(1, value); }
    public Vector4[]? Uv2 { get => uvs[2]; set => SetUv(2, value); }

    public Vector4[]? GetUv(int set) => uvs[CheckSet(set)];

    public void SetUv(int set, Vector4[]? values)
    {
        uvs[CheckSet(set)] = values;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public void ComputeBounds()
    {
        if (positions.Length == 0) { Bounds = default; return; }
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals, pointing to the clockwise-front side.</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>A deep copy, so edits to either side don't show in the other.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            positions = (Vector3[])positions.Clone(),
            normals = (Vector3[])normals.Clone(),
            triangles = (int[])triangles.Clone(),
        };
        for (int i = 0; i < 3; i++) m.uvs[i] = (Vector4[]?)uvs[i]?.Clone();
        m.Bounds = Bounds;
        return m;
    }

    private static int CheckSet(int set) =>
        (uint)set < 3u ? set : throw new ArgumentOutOfRangeException(nameof(set), set, "texture-coordinate sets are 0, 1 and 2");

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Axis-aligned box by centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The box of this box's corners after <paramref name="m"/>.</summary>
    public Bounds Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}
