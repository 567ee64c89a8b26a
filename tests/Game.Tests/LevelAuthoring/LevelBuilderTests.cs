/*
 * Checks the track meshes that LevelBuilder makes and the obstacles that ObstaclesGenerator places
 * along them. The first class builds whole tracks and reads chunks, vertex positions and obstacle
 * positions; the second drives the generator directly, one segment at a time. Builder results are
 * worked out by hand from a track of ten sectors of 10 units, with meshes counted in groups of 8
 * vertices per ring or cap.
 */
using System.Numerics;
using Levels.Level.Generator;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.LevelAuthoring;

public sealed class LevelBuilderTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;
    private readonly LevelBuilder builder;
    private readonly ObstaclesGenerator generator;
    private readonly SceneObject template;

    /// <summary>
    /// Used for the turn and the other random inputs, it gives a flat track that runs straight
    /// along +z.
    /// </summary>
    private static readonly RandomValue Zero = new(0f, 1f, 1f, 0f, true);

    /// <summary>
    /// The generator hangs under the level, while the template stays outside it so that it is not
    /// counted among the placed obstacles. Spacing 0 to 0 puts an obstacle on every reported
    /// segment.
    /// </summary>
    public LevelBuilderTests()
    {
        scene = host.Start(_ => { });
        var level = scene.CreateObject("Level");
        builder = level.Attach<LevelBuilder>();
        generator = scene.CreateObject("Obstacles", level.Transform).Attach<ObstaclesGenerator>();
        template = scene.CreateObject("Spike");
        generator.Configure([template.Transform], 0, 0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The defaults give 100 / 10 = 10 segments and 20 / 10 = 2 finish steps. The minimum and
    /// maximum width are both 2, so the regular track has its edges at x = ±1 when straight.
    /// </summary>
    private void Configure(LevelSeparationData[]? separations = null, float finishLength = 20f, RandomValue? turn = null, float levelLength = 100f)
    {
        builder.Configure(null, generator, height: 1f, finishWidth: 4f, sectorLength: 10f, levelLength: levelLength, finishLength: finishLength,
            separations ?? [], Zero, minWidth: 2f, maxWidth: 2f, turn ?? Zero, Zero);
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first two vertices of a ring or cap are the ends of its top edge, so their midpoint lies
    /// on the centre line. firstVertex must be the start of a group of 8.
    /// </summary>
    private static Vector3 CapCentre(Mesh m, int firstVertex) => (m.Positions[firstVertex] + m.Positions[firstVertex + 1]) * 0.5f;

    private List<Vector3> ObstaclePositions() => generator.Transform.Children.Select(c => c.Position).ToList();

    [Fact]
    public void Straight_track_is_one_chunk_ending_nine_steps_out_then_a_straight_finish()
    {
        Configure();
        builder.Build(true);

        // The first segment lies on the start point itself, so ten segments advance only nine
        // times: 9 × 10 = 90.
        Assert.Equal(90f, builder.Length, 4);
        Near(new Vector3(0, 0, 90), builder.FinishPosition);
        Assert.Equal(builder.FinishPosition.Z, builder.Length);

        var root = builder.Transform.FindChild("ChunksRoot")!;
        Assert.Equal(["Chunk-0"], root.Children.Select(c => c.Owner.Name));
        Assert.Single(builder.MeshFilters);
        var mesh = builder.MeshFilters[0].Mesh!;
        Assert.Same(builder.Meshes[0], mesh);
        Assert.Same(mesh, root.ChildAt(0).Owner.Find<MeshSource>()!.Mesh);

        // start cap, start ring, a ring per regular segment (the first on top of the start ring), two finish rings, end cap
        Assert.Equal(8 + 8 + 10 * 8 + 2 * 8 + 8, mesh.VertexCount);
        // A cap has 6 triangles, and each ring after the start ring adds 8 by joining to the one
        // before it.
        Assert.Equal(6 + 10 * 8 + 2 * 8 + 6, mesh.TriangleCount);
        Assert.All(mesh.Positions, p => Assert.True(MathF.Abs(p.Y) < 1e-5f || MathF.Abs(p.Y + 1f) < 1e-5f, $"{p} is off the flat top or the bottom"));
        // The start cap, the start ring and the ten regular rings come first in the vertex list,
        // so this range ends just before the finish.
        Assert.All(mesh.Positions.Take(8 + 8 + 80), p => Assert.Equal(1f, MathF.Abs(p.X), 4));
        Near(Vector3.Zero, CapCentre(mesh, 8 + 8));
        // finish widths blend 2 → 3 → 4 while the centre line runs straight on
        Assert.Equal(1.5f, mesh.Positions[8 + 8 + 80 + 1].X, 4);
        Assert.Equal(2f, mesh.Positions[8 + 8 + 80 + 8 + 1].X, 4);
        Near(new Vector3(0, 0, 110), CapCentre(mesh, mesh.VertexCount - 8));

        // every reported segment got an obstacle, at the segment's end point
        Assert.Equal(Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, 10 * i)), ObstaclePositions());
    }

    [Fact]
    public void Cut_at_half_skips_segment_five_and_restarts_at_the_rotated_offset()
    {
        // Constant 90° heading: the offset's forward component then points along +x.
        var turn = new RandomValue(90f, 1f, 0f, 0f, false);
        // The cut falls at 0.5 × 10 = segment 5. Under the 90° heading the offset (0, 1, 5)
        // becomes (5, 1, 0), so the new chunk starts at (40, 0, 0) + (5, 1, 0) = (45, 1, 0).
        Configure([new LevelSeparationData(0.5f, new Vector3(0f, 1f, 5f))], turn: turn);
        builder.Build(true);

        Assert.Equal(2, builder.MeshFilters.Length);
        Assert.Equal(["Chunk-0", "Chunk-1"], builder.Transform.FindChild("ChunksRoot")!.Children.Select(c => c.Owner.Name));
        var first = builder.Meshes[0];
        var second = builder.Meshes[1];
        Assert.Equal(8 + 8 + 5 * 8 + 8, first.VertexCount);
        // Segments 6 to 9 give the four regular rings; segment 5 was used up by the cut.
        Assert.Equal(8 + 8 + 4 * 8 + 2 * 8 + 8, second.VertexCount);

        Near(new Vector3(40, 0, 0), CapCentre(first, first.VertexCount - 8));
        var start = new Vector3(45, 1, 0);
        Near(start, CapCentre(second, 0));
        Near(start, CapCentre(second, 8));
        Near(start + new Vector3(10, 0, 0), CapCentre(second, 16));
        Near(new Vector3(85, 1, 0), builder.FinishPosition);

        var z = ObstaclePositions();
        // The cut segment is not reported to the generator, so nine obstacles remain, and the list
        // goes straight from segment 4 to segment 6.
        Assert.Equal(9, z.Count);
        Near(new Vector3(40, 0, 0), z[4]);
        Near(new Vector3(55, 1, 0), z[5]);
    }

    /// <summary>
    /// Cut positions as fractions of the track, with the expected number of chunks, which is the
    /// cuts that fire plus one. Cuts are taken in list order, and one that cannot fire holds back
    /// those behind it.
    /// </summary>
    public static TheoryData<float[], int> CutLists => new()
    {
        { [0.2f, 0.5f, 0.8f], 4 },
        { [0.5f, 0.3f], 2 },   // behind the last cut: never fires
        { [0.3f, 0.3f], 2 },   // same index: never fires
        { [1f], 1 },           // index = segment count: never fires
        { [1f, 0.5f], 1 },     // and blocks every cut after it
    };

    [Theory]
    [MemberData(nameof(CutLists))]
    public void Cuts_fire_only_in_increasing_order_inside_the_track(float[] values, int chunks)
    {
        Configure(values.Select(v => new LevelSeparationData(v, Vector3.UnitZ)).ToArray());
        builder.Build(false);
        Assert.Equal(chunks, builder.MeshFilters.Length);
    }

    [Fact]
    public void Cut_at_zero_leaves_a_lone_unit_cap_as_first_chunk()
    {
        // Segment 0 is the cut itself, so the first chunk gets no ring. Its cap has a half width
        // of 0.5 instead of the track's 1, and the next chunk starts at the offset, z = 3, with
        // its first segment at 13.
        Configure([new LevelSeparationData(0f, new Vector3(0, 0, 3))]);
        builder.Build(true);
        var cap = builder.Meshes[0];
        Assert.Equal(8, cap.VertexCount);
        Assert.Equal(6, cap.TriangleCount);
        Assert.Equal(0.5f, cap.Positions[1].X, 5);
        Near(new Vector3(0, 0, 3), CapCentre(builder.Meshes[1], 0));
        Near(new Vector3(0, 0, 13), CapCentre(builder.Meshes[1], 16));
        Assert.Equal(9, ObstaclePositions().Count);
    }

    [Fact]
    public void Finish_blends_heading_progressively_without_renormalising()
    {
        var turn = new RandomValue(30f, 1f, 0f, 0f, false);
        Configure(turn: turn);
        builder.Build(false);
        // A heading of 30° as a unit vector, (0.5, 0, 0.866).
        var f = new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f));
        Near(f * 90f, builder.FinishPosition);
        var half = Vector3.Lerp(f, Vector3.UnitZ, 0.5f); // length ≈ 0.966: the step is shorter than a sector
        var mesh = builder.Meshes[0];
        // Of the two finish steps, the first goes along the half-blended heading and covers about
        // 9.66 units; the second is fully turned to +z and covers 10.
        Near(builder.FinishPosition + half * 10f, CapCentre(mesh, 8 + 8 + 80));
        Near(builder.FinishPosition + half * 10f + Vector3.UnitZ * 10f, CapCentre(mesh, mesh.VertexCount - 8));
        Assert.All(mesh.Normals.Skip(mesh.VertexCount - 8), n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void No_finish_closes_the_track_at_its_finish_position()
    {
        // Without finish rings the end cap sits directly on the last regular ring: 8 + 8 + 80 + 8
        // = 104 vertices.
        Configure(finishLength: 0f);
        builder.Build(false);
        var mesh = builder.Meshes[0];
        Assert.Equal(8 + 8 + 80 + 8, mesh.VertexCount);
        Near(builder.FinishPosition, CapCentre(mesh, mesh.VertexCount - 8));
    }

    [Fact]
    public void Rebuild_replaces_chunks_and_obstacles_unless_obstacles_are_kept()
    {
        Configure();
        builder.Build(true);
        builder.Build(true);
        Assert.Single(builder.Transform.Children, c => c.Owner.Name == "ChunksRoot");
        // A second full build must clear the first one's obstacles, or there would be 20 here.
        Assert.Equal(10, ObstaclePositions().Count);
        // Passing false leaves the placed obstacles alone and adds none, while the chunks are
        // still rebuilt.
        builder.Build(false);
        Assert.Equal(10, ObstaclePositions().Count);
        Assert.Single(builder.Transform.Children, c => c.Owner.Name == "ChunksRoot");
    }
}

/// <summary>
/// Drives the generator without a builder: segments are reported by hand, so spacing, placement and
/// cleanup can be checked alone.
/// </summary>
public sealed class ObstaclesGeneratorTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly ObstaclesGenerator generator;
    private readonly SceneObject a, b;

    public ObstaclesGeneratorTests()
    {
        var scene = host.Start(_ => { });
        generator = scene.CreateObject("Obstacles").Attach<ObstaclesGenerator>();
        a = scene.CreateObject("A");
        // A child on the template, so that the clone test can see that the whole hierarchy is
        // copied.
        scene.CreateObject("Part", a.Transform);
        b = scene.CreateObject("B");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Segment i is reported at z = i, so the rounded z of a child is the index of its segment.
    /// Dispose comes before Init to clear the clones of an earlier run, since one test calls this
    /// many times on the same generator.
    /// </summary>
    private List<int> Run(int min, int max, int segments, params SceneObject[] templates)
    {
        generator.Configure(templates.Select(t => t.Transform).ToArray(), min, max);
        generator.Dispose();
        generator.Init();
        for (int i = 0; i < segments; i++) generator.OnSegmentGenerating(new Vector3(0, 0, i), Vector3.UnitZ, Vector3.UnitY);
        return generator.Transform.Children.Select(c => (int)MathF.Round(c.Position.Z)).ToList();
    }

    [Theory]
    [InlineData(2, 2, new[] { 2, 5, 8, 11 })]
    [InlineData(0, 0, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void Spacing_counts_free_segments(int min, int max, int[] expected)
    {
        Assert.Equal(expected, Run(min, max, 12, a));
    }

    [Fact]
    public void Random_spacing_stays_within_bounds_and_both_bounds_are_drawn()
    {
        var gaps = new HashSet<int>();
        // Nothing is seeded, so the test relies on many draws: even at the widest gap, 60 segments
        // hold 15 obstacles, which makes at least 14 gaps a round.
        for (int round = 0; round < 20; round++)
        {
            var z = Run(1, 3, 60, a, b);
            Assert.InRange(z[0], 1, 3);
            // Neighbours at 4 and 6 leave one free segment, hence the minus one.
            for (int i = 1; i < z.Count; i++) gaps.Add(z[i] - z[i - 1] - 1);
        }
        Assert.Equal([1, 2, 3], gaps.Order());
    }

    [Fact]
    public void Clones_stand_on_the_segment_aligned_with_the_banked_track()
    {
        generator.Configure([a.Transform], 0, 0);
        generator.Init();
        var fwd = Vector3.Normalize(new Vector3(1, 0, 1));
        // This up vector is not at right angles to fwd, so the clone cannot match both. Forward
        // must match exactly, and the clone's right must stay perpendicular to the given up.
        var up = Vector3.Normalize(new Vector3(-0.3f, 1, 0));
        generator.OnSegmentGenerating(new Vector3(3, 1, 7), fwd, up);
        var clone = generator.Transform.ChildAt(0);
        Assert.Equal("A", clone.Owner.Name);
        Assert.NotSame(a, clone.Owner);
        Assert.Equal("Part", clone.ChildAt(0).Owner.Name);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 7), clone.Position) < 1e-5f);
        Assert.True(Vector3.Distance(fwd, clone.Forward) < 1e-5f);
        Assert.True(Vector3.Dot(Vector3.Cross(fwd, up), clone.Up) > -1e-5f && MathF.Abs(Vector3.Dot(clone.Right, up)) < 1e-5f);
    }

    [Fact]
    public void Dispose_removes_every_child_once()
    {
        Run(0, 0, 3, a);
        Assert.Equal(3, generator.Transform.ChildCount);
        generator.Dispose();
        Assert.Equal(0, generator.Transform.ChildCount);
        // A second call finds nothing to remove and must still succeed.
        generator.Dispose();
        Assert.Equal(0, generator.Transform.ChildCount);
    }
}
