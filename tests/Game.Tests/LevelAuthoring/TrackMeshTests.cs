/*
 * Checks the track's geometry from the bottom up: the cross-section that LevelBuilder makes, the
 * rings and caps that LevelMeshBuilder sets along a path, and the noise behind RandomValue. A
 * builder is given the profile with Init; StartSector then places a first ring, AddSector places
 * another and joins it to the one before, and CloseSector lays a flat cap. The profile has eight
 * vertices, two at each corner, so that adjoining faces keep separate normals, and the expected
 * indices all build on that eight.
 */
using System.Numerics;
using Geometry.Data;
using Levels.Level.Generator;
using Wobblepath.Engine.Mathematics;

namespace Game.Tests.LevelAuthoring;

public class TrackMeshTests
{
    private static SimpleMesh Profile() => new LevelBuilder().GetInitialSector(new Vector2(1f, 1f));

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Profile_has_doubled_corners_with_face_normals_and_flat_marks()
    {
        // A width of 2 is split to x = -1 and 1, while the height of 3 hangs down from y = 0, so
        // the track's top surface lies at zero.
        var p = new LevelBuilder().GetInitialSector(new Vector2(2f, 3f));
        Assert.Equal(new Vector3[]
        {
            new(-1, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, -3, 0),
            new(1, -3, 0), new(-1, -3, 0), new(-1, -3, 0), new(-1, 0, 0),
        }, p.Vertices);
        Assert.Equal(new Vector3[]
        {
            Vector3.UnitY, Vector3.UnitY, Vector3.UnitX, Vector3.UnitX,
            -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitX,
        }, p.Normals);
        // The first texture component is 1 on the top and bottom faces and 0 on the two sides.
        Assert.Equal(new[] { 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f }, p.Uvs.Select(u => u.X));
        Assert.All(p.Uvs, u => Assert.Equal(0f, u.Y + u.Z + u.W));
        Assert.Empty(p.Tris);
    }

    [Fact]
    public void Start_then_add_sector_places_scaled_ring_and_joins_faces()
    {
        var b = new LevelMeshBuilder();
        b.Init(Profile());
        // The size scales the profile: its half width of 0.5 times 2 puts the corners at x = -1
        // and 1.
        b.StartSector(Vector3.Zero, new Vector2(2f, 1f), Vector3.UnitZ, Vector3.UnitY);
        var ring = b.Mesh.Vertices;
        Vector3[] expected = [new(-1, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, -1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, -1, 0), new(-1, 0, 0)];
        for (int i = 0; i < 8; i++) Near(expected[i], ring[i]);
        Assert.Empty(b.Mesh.Tris);

        b.AddSector(new Vector3(0, 0, 1), new Vector2(2f, 1f), Vector3.UnitZ, Vector3.UnitY);
        Assert.Equal(16, b.Mesh.VertexCount);
        Near(new Vector3(1, -1, 1), b.Mesh.Vertices[11]);
        // Each face joins a pair of profile vertices to the same pair eight further on. The pair
        // 2, 3 gives 2, 10, 3 and 3, 10, 11; no face joins 1 to 2, which share a corner.
        Assert.Equal(new[] { 0, 8, 1, 1, 8, 9, 2, 10, 3, 3, 10, 11, 4, 12, 5, 5, 12, 13, 6, 14, 7, 7, 14, 15 }, b.Mesh.Tris);
        Assert.Equal(16, b.Mesh.Normals.Length);
        Assert.Equal(16, b.Mesh.Uvs.Length);
    }

    [Fact]
    public void Close_sector_fans_from_first_vertex_with_the_given_direction_as_normal()
    {
        var b = new LevelMeshBuilder();
        b.Init(Profile());
        // An unnormalised direction goes into the normals as it is.
        var dir = new Vector3(0f, 0f, -2f);
        // A cap needs no ring before it, since it adds eight vertices of its own.
        b.CloseSector(Vector3.Zero, Vector2.One, dir, Vector3.UnitY);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 6, 5, 0, 7, 6 }, b.Mesh.Tris);
        Assert.All(b.Mesh.Normals, n => Assert.Equal(dir, n));
        Assert.All(b.Mesh.Uvs, u => Assert.Equal(Vector4.Zero, u));

        // Corners repeat in the profile, so some fan triangles have two coincident corners.
        var v = b.Mesh.Vertices;
        var t = b.Mesh.Tris;
        int degenerate = 0;
        for (int i = 0; i < t.Length; i += 3)
            if (v[t[i]] == v[t[i + 1]] || v[t[i + 1]] == v[t[i + 2]] || v[t[i]] == v[t[i + 2]]) degenerate++;
        // Vertices 1 and 2, 3 and 4, 5 and 6, and 7 and 0 coincide. That flattens four of the six
        // triangles, and the two left, 0, 3, 2 and 0, 5, 4, cover the rectangle.
        Assert.Equal(4, degenerate);
    }

    [Fact]
    public void Facing_plus_x_puts_the_right_side_towards_minus_z_and_turns_normals()
    {
        // Right is up cross forward: y cross z is +x on a straight track, and y cross x is -z
        // here.
        var b = new LevelMeshBuilder();
        b.Init(Profile());
        b.StartSector(Vector3.Zero, Vector2.One, Vector3.UnitX, Vector3.UnitY);
        Near(new Vector3(0, 0, -0.5f), b.Mesh.Vertices[1]);
        Near(new Vector3(0, 0, -1f), b.Mesh.Normals[2]);
        Near(Vector3.UnitY, b.Mesh.Normals[0]);
    }

    [Fact]
    public void ToMesh_copies_the_lists_and_ClearMesh_restarts_numbering()
    {
        var b = new LevelMeshBuilder();
        b.Init(Profile());
        b.StartSector(Vector3.Zero, Vector2.One, Vector3.UnitZ, Vector3.UnitY);
        b.AddSector(Vector3.UnitZ, Vector2.One, Vector3.UnitZ, Vector3.UnitY);
        // Taken before the clear and checked again at the end with its 16 vertices, so Mesh has to
        // hand out a copy that later building leaves alone.
        var first = b.Mesh;
        b.ClearMesh();
        Assert.Equal(0, b.Mesh.VertexCount);
        b.StartSector(Vector3.Zero, Vector2.One, Vector3.UnitZ, Vector3.UnitY);
        b.AddSector(Vector3.UnitZ, Vector2.One, Vector3.UnitZ, Vector3.UnitY);
        Assert.Equal(first.Tris, b.Mesh.Tris);

        var mesh = first.ToMesh();
        Assert.Equal(first.Vertices, mesh.Positions);
        Assert.Equal(first.Tris, mesh.Triangles);
        Assert.Equal(first.Normals, mesh.Normals);
        Assert.Equal(first.Uvs, mesh.Uv0);
        Assert.Equal(16, first.VertexCount);
        // The profile itself is never touched by placement.
        Assert.Equal(Profile().Vertices, new LevelBuilder().GetInitialSector(Vector2.One).Vertices);
    }

    /// <summary>
    /// Two-sided noise is first stretched from 0..1 to -1..1, then raised to the power with its
    /// sign kept, then multiplied by the value. For 2, 2, true, 0.25: the noise becomes -0.5, its
    /// square with the sign is -0.25, and times 2 that is -0.5.
    /// </summary>
    [Theory]
    // value, power, twoSided, noise → expected
    [InlineData(3f, 1f, false, 0.25f, 0.75f)]
    [InlineData(3f, 1f, true, 0.25f, -1.5f)]
    [InlineData(3f, 0f, false, 0.8f, 3f)]
    [InlineData(2f, 2f, true, 0.25f, -0.5f)]
    [InlineData(2f, 2f, true, 0.5f, 0f)]
    public void RandomValue_shapes_noise(float value, float power, bool twoSided, float noise, float expected)
    {
        Assert.Equal(expected, RandomValue.Shape(value, power, twoSided, noise), 5);
    }

    [Fact]
    public void RandomValue_samples_noise_on_the_diagonal_at_seeded_z_only()
    {
        // The fourth argument, 3, shifts z by 6, and the sum is multiplied by 0.1. Get matches
        // Get01 here only because the value and the power are both 1 and the noise is one-sided.
        var r = new RandomValue(1f, 0.1f, 1f, 3f, false);
        var a = r.Get01(new Vector3(0f, 0f, 7f));
        Assert.Equal(PerlinNoise.Sample((7f + 6f) * 0.1f, (7f + 6f) * 0.1f), a);
        Assert.Equal(a, r.Get01(new Vector3(50f, -4f, 7f)));
        Assert.Equal(a, r.Get(new Vector3(1f, 2f, 7f)));
    }
}
