/*
 * Checks the grid that PlaneGenerator builds by recomputing single vertices by hand and comparing
 * them with the mesh on its MeshSource. Vertices are stored row by row, so an index is row times
 * columns plus column. The jitter is worked out in grid coordinates that start at a corner, and
 * the result is then centred with its depth flipped, so grid (x, z) on a 1 by 1 plane lands at (x
 * - 0.5, 0, 0.5 - z). Each test makes its plane in the scene that the constructor starts, either
 * through Made, from a template or by hand.
 */
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.LevelAuthoring;

/// <summary>The plane's jitter, its authored defaults, its repair of a zero size and the components it leaves.</summary>
public sealed class PlaneJitterTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;

    public PlaneJitterTests() => scene = host.Start(_ => { });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Jitter is switched on in every plane made here. The noise scale 0.37 and offset 0.1 are
    /// repeated in the expected values of the noise test, so they have to change together.
    /// </summary>
    private PlaneGenerator Made(Vector2 size, Vector2 cell, bool usePerlin = true, bool flatEdge = true, float value = 0.8f)
    {
        var g = scene.CreateObject("Plane").Attach<PlaneGenerator>();
        g.Configure(size, cell, randomizeVertices: true, flatEdge: flatEdge, value: value, usePerlinNoise: usePerlin,
            perlinNoiseScale: 0.37f, perlinNoiseOffset: 0.1f);
        g.Generate();
        return g;
    }

    private static Vector3[] Positions(PlaneGenerator g) => g.Find<MeshSource>()!.Mesh!.Positions;

    [Fact]
    public void An_inner_point_moves_by_the_noise_at_its_place_times_the_value_and_the_cell()
    {
        // 1 by 1 in cells of 0.5 by 0.25: three columns, five rows; the point of column 1, row 1 is inner
        var g = Made(new Vector2(1, 1), new Vector2(0.5f, 0.25f));
        var p = Positions(g);
        Assert.Equal(15, p.Length);
        // Takes grid coordinates, not mesh positions, and applies the same scale and offset as
        // Made.
        float Noise(float x, float z) => PerlinNoise.Sample(0.37f * x + 0.1f, 0.37f * z + 0.1f);
        float x = 0.5f + 0.8f * Noise(0.5f, 0.25f) * 0.5f;
        // the depth's noise is read where the point already moved sideways
        float z = 0.25f + 0.8f * Noise(x, 0.25f) * 0.25f;
        Assert.Equal(g.GetRandomValue(0.5f, 0.25f), Noise(0.5f, 0.25f));
        // Guards the test itself: if the noise were near zero at this point, an unmoved vertex
        // would pass the next checks too.
        Assert.NotEqual(0f, x - 0.5f, 3);
        Assert.Equal(x - 0.5f, p[3 + 1].X, 5);
        Assert.Equal(0.5f - z, p[3 + 1].Z, 5);
        // on the flat edge the left column keeps its x and moves only along the edge
        Assert.Equal(-0.5f, p[3].X);
        // The left column is at grid x 0 and stays there, so its depth noise is read at 0 and not
        // at a moved x.
        Assert.Equal(0.5f - (0.25f + 0.8f * Noise(0f, 0.25f) * 0.25f), p[3].Z, 5);
        // a rough edge moves it off the line
        var rough = Positions(Made(new Vector2(1, 1), new Vector2(0.5f, 0.25f), flatEdge: false));
        Assert.Equal(-0.5f + 0.8f * Noise(0f, 0.25f) * 0.5f, rough[3].X, 5);
        // With a rough edge even the corner moves. Adding 0.5 to its mesh x gives back the moved
        // grid x at which its depth noise is read.
        Assert.Equal(0.5f - 0.8f * Noise(rough[0].X + 0.5f, 0f) * 0.25f, rough[0].Z, 5);
    }

    [Fact]
    public void Without_noise_the_jitter_is_drawn_from_the_shared_random_source()
    {
        // The same seed is set again after the plane is made, so the draws below replay the ones
        // the generator took.
        GlobalRandom.Seed(7);
        var p = Positions(Made(new Vector2(2, 2), Vector2.One, usePerlin: false, value: 0.5f));
        GlobalRandom.Seed(7);
        // a draw for each inner coordinate, row by row: the x of (1, 0) and the z of (0, 1) come first
        float ex = 0.5f * GlobalRandom.Fraction, ez = 0.5f * GlobalRandom.Fraction;
        // These are the third and fourth draws, x before z, for the centre point (1, 1). Corners
        // take no draw on a flat edge, which is why p[8] stays exactly at (1, 0, -1).
        float dx = 0.5f * GlobalRandom.Fraction, dz = 0.5f * GlobalRandom.Fraction;
        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-6f, $"{actual} is not {expected}");
        Near(new Vector3(ex, 0, 1), p[1]);
        Near(new Vector3(-1, 0, -ez), p[3]);
        Near(new Vector3(dx, 0, -dz), p[4]);
        Assert.Equal(new Vector3(1, 0, -1), p[8]);
    }

    [Fact]
    public void A_plane_from_content_generates_at_once_with_its_defaults()
    {
        host.Write("Prefabs/Plane.json", """
            {"kind":"template","root":{"name":"Plane","components":[
              {"type":"PlaneGenerator","fields":{"randomizeVertices":true,"perlinNoiseOffset":0.5}}]}}
            """);
        var o = Templates.Build(scene, host.Content.Load<TemplateAsset>("Prefabs/Plane"), null, host.Content);
        host.Host.RunFrame();
        var m = o.Find<MeshSource>()!.Mesh!;
        Assert.NotNull(o.Find<MeshDrawer>());
        // ten by ten in unit cells, jittered by a quarter cell of the noise at scale 1, edges flat
        Assert.Equal("Plane 10.0x10.0", m.Name);
        Assert.Equal(121, m.VertexCount);
        float x = 1f + 0.25f * PerlinNoise.Sample(1.5f, 1.5f);
        float z = 1f + 0.25f * PerlinNoise.Sample(x + 0.5f, 1.5f);
        // Ten cells a side give 11 points a row, so 11 + 1 is column 1 of row 1. Its noise is read
        // at 1 + 0.5 = 1.5 on both axes, and half the size, 5, centres it.
        Assert.Equal(new Vector3(x - 5f, 0, 5f - z), m.Positions[11 + 1]);
        Assert.Equal(-5f, m.Positions[11].X);
        // The texture coordinates follow the jittered grid position divided by the size, not the
        // regular grid.
        Assert.Equal(x / 10f, m.Uv0![12].X, 5);
        Assert.Equal(z / 10f, m.Uv0[12].Y, 5);
    }

    /// <summary>
    /// The counts are (width / cell + 1) times (depth / cell + 1) after each zero has become one:
    /// size 2 by 1 in cells of 0.5 by 1 gives 5 x 2 = 10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, string, int> Edits => new()
    {
        { Vector2.Zero, Vector2.Zero, "Plane 1.0x1.0", 4 },
        { Vector2.Zero, new Vector2(0.5f, 0.5f), "Plane 1.0x1.0", 9 },
        { new Vector2(2, 1), Vector2.Zero, "Plane 2.0x1.0", 6 },
        { new Vector2(2, 1), new Vector2(0.5f, 1), "Plane 2.0x1.0", 10 },
    };

    [Theory, MemberData(nameof(Edits))]
    public void An_edit_to_a_zero_size_or_cell_makes_it_one_and_rebuilds(Vector2 size, Vector2 cell, string name, int vertices)
    {
        var g = scene.CreateObject("Plane").Attach<PlaneGenerator>();
        g.Configure(size, cell);
        // Generate is not called here, so the mesh read below can only come from the edit.
        g.OnEdited();
        var m = g.Find<MeshSource>()!.Mesh!;
        Assert.Equal((name, vertices), (m.Name, m.VertexCount));
    }

    [Fact]
    public void Generating_again_replaces_the_mesh_on_the_same_source_and_drawer()
    {
        var o = scene.CreateObject("Plane");
        // The drawer is attached before the generator, so the test can tell a reused drawer from a
        // second one.
        var drawer = o.Attach<MeshDrawer>();
        var g = o.Attach<PlaneGenerator>();
        g.Configure(new Vector2(2, 2), Vector2.One);
        g.Generate();
        var first = o.Find<MeshSource>()!.Mesh;
        g.Configure(new Vector2(3, 1), Vector2.One);
        g.Generate();
        Assert.Single(o.FindAll<MeshSource>());
        Assert.Same(drawer, Assert.Single(o.FindAll<MeshDrawer>()));
        Assert.NotSame(first, o.Find<MeshSource>()!.Mesh);
        Assert.Equal("Plane 3.0x1.0", o.Find<MeshSource>()!.Mesh!.Name);
    }
}
