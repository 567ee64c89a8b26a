/*
 * Checks the geometry made by the level editing tools: the grid mesh of PlaneGenerator and the
 * four walls that LevelSizeEditor lays out through LevelBoxEditor. xUnit creates the class anew
 * for each test, so each one has its own host and empty scene. The plane tests go through the
 * Plane helper, which configures, generates and returns the mesh.
 */
using System.Numerics;
using Levels.EditorTools;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.LevelAuthoring;

public sealed class EditorToolsTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;

    public EditorToolsTests() => scene = host.Start(_ => { });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The mesh is read from the MeshSource on the generator's own object, which must be generated
    /// first. The noise settings are fixed here, and value sets the strength of the jitter.
    /// </summary>
    private Mesh Plane(Vector2 size, Vector2 cell, bool randomize = false, bool flatEdge = true, float value = 0f, bool worldUv = false)
    {
        var g = scene.CreateObject("Plane").Attach<PlaneGenerator>();
        g.Configure(size, cell, worldUv, randomize, flatEdge, value, usePerlinNoise: true, perlinNoiseScale: 0.37f, perlinNoiseOffset: 0.1f);
        g.Generate();
        return g.Find<MeshSource>()!.Mesh!;
    }

    [Fact]
    public void Plane_grid_is_centred_runs_rows_towards_minus_z_and_is_named_by_size()
    {
        // A 4 × 2 plane of unit cells has 5 × 3 = 15 vertices and 4 × 2 × 2 = 16 triangles.
        // Vertices go row by row, so index 5 starts the second row.
        var m = Plane(new Vector2(4, 2), Vector2.One);
        Assert.Equal("Plane 4.0x2.0", m.Name);
        Assert.Equal(15, m.VertexCount);
        Assert.Equal(16, m.TriangleCount);
        Assert.Equal(new Vector3(-2, 0, 1), m.Positions[0]);
        Assert.Equal(new Vector3(-1, 0, 1), m.Positions[1]);
        Assert.Equal(new Vector3(-2, 0, 0), m.Positions[5]);
        Assert.Equal(new Vector3(2, 0, -1), m.Positions[14]);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector4(1, 1, 0, 0), m.Uv0![14]);
        // first cell: (d, d+1, d+W) and (d+1, d+W+1, d+W) with W = 5
        Assert.Equal(new[] { 0, 1, 5, 1, 6, 5 }, m.Triangles.Take(6));
        // cells run down a column first
        Assert.Equal(new[] { 5, 6, 10 }, m.Triangles.Skip(6).Take(3));
    }

    [Fact]
    public void Plane_pulls_the_last_column_back_onto_the_edge()
    {
        // Whole cells would put the last column at 3, but it stops at 2.5 and leaves a half-width
        // cell. Adding 1.25 undoes the centring, and the world UVs give the same distances instead
        // of 0 to 1.
        var m = Plane(new Vector2(2.5f, 1), Vector2.One, worldUv: true);
        Assert.Equal(new[] { 0f, 1f, 2f, 2.5f }, m.Positions.Take(4).Select(p => p.X + 1.25f));
        Assert.Equal(new[] { 0f, 1f, 2f, 2.5f }, m.Uv0!.Take(4).Select(u => u.X));
    }

    [Fact]
    public void Flat_edge_keeps_the_outline_rectangular_under_any_jitter()
    {
        // A jitter of 5 is far larger than a cell, so an edge that was not held would show
        // clearly.
        var m = Plane(new Vector2(6, 4), Vector2.One, randomize: true, flatEdge: true, value: 5f);
        var p = m.Positions;
        const int w = 7;
        for (int r = 0; r <= 4; r++)
        {
            // Only the coordinate across the edge is checked, so edge vertices may still slide
            // along it.
            Assert.Equal(-3f, p[r * w].X);
            Assert.Equal(3f, p[r * w + 6].X);
        }
        for (int c = 0; c < w; c++)
        {
            Assert.Equal(2f, p[c].Z);
            Assert.Equal(-2f, p[4 * w + c].Z);
        }
        // Without jitter all X values are whole numbers, so this shows that the inside did move.
        Assert.Contains(p, v => MathF.Abs(v.X - MathF.Round(v.X)) > 1e-3f);

        var rough = Plane(new Vector2(6, 4), Vector2.One, randomize: true, flatEdge: false, value: 5f);
        Assert.NotEqual(-3f, rough.Positions[w].X);
    }

    [Fact]
    public void Walls_sit_just_outside_the_area()
    {
        var o = scene.CreateObject("Walls");
        var box = o.Attach<LevelBoxEditor>();
        box.Reset();
        var size = o.Attach<LevelSizeEditor>();
        // With an area 20 long and walls 1 thick, the end walls are centred at 20/2 + 0.5 = 10.5,
        // and the side walls at 10/2 + 0.5 = 5.5. The order is +z, +x, -z, -x.
        size.Configure(new Vector3(10, 2, 20), new Vector3(0, 1, 0), 1f, box);
        size.OnEdited();
        var w = box.Walls;
        Assert.Equal(4, w.Length);
        Assert.Equal((new Vector3(0, 1, 10.5f), new Vector3(10, 2, 1)), (w[0].Centre, w[0].Size));
        Assert.Equal((new Vector3(5.5f, 1, 0), new Vector3(1, 2, 20)), (w[1].Centre, w[1].Size));
        Assert.Equal((new Vector3(0, 1, -10.5f), new Vector3(10, 2, 1)), (w[2].Centre, w[2].Size));
        Assert.Equal((new Vector3(-5.5f, 1, 0), new Vector3(1, 2, 20)), (w[3].Centre, w[3].Size));
    }
}
