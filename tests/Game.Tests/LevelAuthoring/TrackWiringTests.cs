/*
 * Builds whole tracks in a scene and checks what LevelBuilder and ObstaclesGenerator leave there.
 * The constructor places a level at (5, 1, 3), away from the origin so that local and world
 * positions differ, and puts the generator under it with a spike as its only obstacle. A test
 * calls Configure and then Build, during which the builder reports segments to the generator; the
 * last tests drive the generator or RandomValue directly. With the defaults of Configure the track
 * is straight, level and 2 wide, and has ten segments of length 10.
 */
using System.Numerics;
using Levels.Level.Generator;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.LevelAuthoring;

/// <summary>What a build leaves where: chunks under a placed level, the banking, the caps' facing, the obstacles' first spacing.</summary>
public sealed class TrackWiringTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly Scene scene;
    private readonly LevelBuilder builder;
    private readonly ObstaclesGenerator generator;
    private readonly SceneObject spike;

    /// <summary>
    /// With a value of 0 the result is 0 whatever the noise is.
    /// </summary>
    private static readonly RandomValue Zero = new(0f, 1f, 1f, 0f, true);

    // power 0 makes the shape its value whatever the noise: a constant angle
    private static RandomValue Constant(float degrees) => new(degrees, 1f, 0f, 0f, false);

    public TrackWiringTests()
    {
        scene = host.Start(_ => { });
        var level = scene.CreateObject("Level");
        level.Transform.Position = new Vector3(5, 1, 3);
        builder = level.Attach<LevelBuilder>();
        generator = scene.CreateObject("Obstacles", level.Transform).Attach<ObstaclesGenerator>();
        spike = scene.CreateObject("Spike");
        // Equal bounds leave no chance in the spacing: two free segments, then an obstacle.
        // Segments 2, 5 and 8 get one, at 20, 50 and 80.
        generator.Configure([spike.Transform], 2, 2);
    }

    public void Dispose() => host.Dispose();

    private void Configure(float height = 1f, RandomValue? turn = null, RandomValue? roll = null, LevelSeparationData[]? cuts = null) =>
        builder.Configure(null, generator, height, finishWidth: 2f, sectorLength: 10f, levelLength: 100f, finishLength: 0f,
            cuts ?? [], Zero, minWidth: 2f, maxWidth: 2f, turn ?? Zero, roll ?? Zero);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Chunks_sit_in_the_levels_own_frame_and_every_segment_is_reported_once_per_build()
    {
        Configure();
        builder.Build(true);
        Assert.Equal([20f, 50f, 80f], generator.Transform.Children.Select(c => MathF.Round(c.LocalPosition.Z)));
        builder.Build(true);
        var root = builder.Transform.FindChild("ChunksRoot")!;
        Near(new Vector3(5, 1, 3), root.Position);
        Near(new Vector3(5, 1, 3), root.ChildAt(0).Position);
        // Segments are kept in the level's own frame, starting at zero although the level stands
        // at (5, 1, 3). There are still ten after the second build, so a build starts the list
        // afresh.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, 10 * i)), builder.Segments.Select(s => s.Position));
        // the generator is started again on each build: two free segments before the first obstacle,
        // each standing on its segment of the placed track
        Assert.Equal([20f, 50f, 80f], generator.Transform.Children.Select(c => MathF.Round(c.LocalPosition.Z)));
        Assert.All(generator.Transform.Children, c => Near(new Vector3(5, 1, 3 + c.LocalPosition.Z), c.Position));
        Assert.Equal("chunk", builder.Meshes[0].Name);
    }

    [Fact]
    public void A_roll_banks_the_track_to_the_left_for_a_positive_angle()
    {
        Configure(roll: Constant(10f));
        builder.Build(false);
        float r = 10f * MathF.PI / 180f;
        // Facing +z the left side is -x, so a positive roll tips the up vector towards -x.
        Assert.All(builder.Segments, s => Near(new Vector3(-MathF.Sin(r), MathF.Cos(r), 0), s.Up));
    }

    [Fact]
    public void Both_caps_of_every_chunk_face_out_and_the_profile_takes_the_height()
    {
        // heading along +x, cut in the middle: two chunks, four caps
        Configure(height: 2f, turn: Constant(90f), cuts: [new LevelSeparationData(0.5f, new Vector3(0, 0, 3))]);
        builder.Build(false);
        Assert.Equal(2, builder.Meshes.Count);
        foreach (var m in builder.Meshes)
        {
            Assert.Equal(m.VertexCount, m.Normals!.Length);
            Assert.Equal(m.VertexCount, m.Uv0!.Length);
            // A chunk's vertices begin with its start cap and end with its end cap, eight each.
            // The start faces back along the heading and the end faces forward.
            Assert.All(m.Normals.Take(8), n => Near(-Vector3.UnitX, n));
            Assert.All(m.Normals.Skip(m.VertexCount - 8), n => Near(Vector3.UnitX, n));
            Assert.Equal(-2f, m.Positions.Min(p => p.Y), 4);
        }
    }

    [Fact]
    public void Obstacles_keep_their_own_size_under_a_scaled_generator()
    {
        generator.Transform.LocalScale = new Vector3(2, 2, 2);
        generator.Configure([spike.Transform], 0, 0);
        generator.Init();
        // The position handed in is a world position: it comes out unchanged although the level is
        // moved and the generator is scaled by 2. To keep a world scale of one, the clone's local
        // scale has to be a half.
        generator.OnSegmentGenerating(new Vector3(1, 0, 4), Vector3.UnitZ, Vector3.UnitY);
        var clone = generator.Transform.ChildAt(0);
        Near(new Vector3(1, 0, 4), clone.Position);
        Near(Vector3.One, clone.WorldScale);
    }

    [Fact]
    public void The_first_spacing_draws_up_to_its_largest_value()
    {
        var first = new HashSet<int>();
        // The spacing is drawn at random, so one round proves little. With 40 rounds both 0 and 1
        // should turn up, which shows that the upper bound is included.
        for (int round = 0; round < 40; round++)
        {
            generator.Configure([spike.Transform], 0, 1);
            // Without this the earlier obstacles would stay, and ChildAt(0) below would not be
            // this round's first. No frame runs in between, so they have to go at once.
            generator.Dispose();
            generator.Init();
            for (int i = 0; i < 3; i++) generator.OnSegmentGenerating(new Vector3(0, 0, i), Vector3.UnitZ, Vector3.UnitY);
            first.Add((int)MathF.Round(generator.Transform.ChildAt(0).Position.Z));
        }
        Assert.Equal([0, 1], first.Order());
    }

    /// <summary>
    /// At power zero the magnitude is 1 and only the sign is left. A plain sign function gives 0
    /// for 0, which would turn the result into 0 instead of 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(-0.5f, -2f)]
    public void With_power_zero_a_noise_of_zero_counts_as_positive(float noise, float expected) =>
        Assert.Equal(expected, RandomValue.Shape(2f, 0f, false, noise));
}
