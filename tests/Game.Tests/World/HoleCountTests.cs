using System.Numerics;
using Levels.Obstacles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

/// <summary>Many holes at once: each one's own square, the shader's cap, and holes closing and opening again.</summary>
public sealed class HoleCountTests : IDisposable
{
    private readonly GameHost game = new();
    private readonly List<SceneObject> holes = new();

    public HoleCountTests() => ShaderGlobals.Reset();

    public void Dispose()
    {
        game.Dispose();
        ShaderGlobals.Reset();
    }

    private void Start(int count) => game.Start(scene =>
    {
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Hole" + i);
            o.Transform.Position = new Vector3(0, 0, 10 * i);
            o.Attach<HoleCutout>();
            holes.Add(o);
        }
    });

    private static int Count => ShaderGlobals.GetInt(HoleCutout.HoleCount);

    /// <summary>Where the hole in the shader's slot <paramref name="slot"/> sits: the point its rows take to its centre.</summary>
    private static Vector3 Local(int slot, Vector3 world)
    {
        var r = ShaderGlobals.GetVectorArray(HoleCutout.Holes)!;
        var q = new Vector4(world, 1);
        return new Vector3(Vector4.Dot(r[3 * slot], q), Vector4.Dot(r[3 * slot + 1], q), Vector4.Dot(r[3 * slot + 2], q));
    }

    [Fact]
    public void Every_live_hole_has_its_own_rows_up_to_the_shaders_cap()
    {
        Start(HoleCutout.MaxHoles + 2);
        game.Host.RunFrame();
        Assert.Equal(HoleCutout.MaxHoles + 2, HoleCutout.LiveCount);
        Assert.Equal(HoleCutout.MaxHoles, Count);
        for (int i = 0; i < HoleCutout.MaxHoles; i++)
            Assert.True(Local(i, new Vector3(0, 0, 10 * i)).Length() < 1e-4f, $"slot {i} holds the hole at z {10 * i}");
    }

    [Fact]
    public void A_hole_closed_among_others_leaves_the_others_and_one_opened_again_comes_back()
    {
        Start(2);
        game.Host.RunFrame();
        Assert.Equal(2, Count);

        holes[0].Active = false;
        game.Host.RunFrame();
        Assert.Equal(1, Count);
        Assert.True(Local(0, new Vector3(0, 0, 10)).Length() < 1e-4f, "the second hole moves into the first slot");

        // opened again where it stood: nothing moved, yet it is sent
        holes[0].Active = true;
        game.Host.RunFrame();
        Assert.Equal(2, Count);
        Assert.True(Local(1, Vector3.Zero).Length() < 1e-4f);

        // the last one closed clears the shader the same frame
        holes[0].Active = false;
        holes[1].Active = false;
        Assert.Equal(0, Count);
        holes[1].Active = true;
        game.Host.RunFrame();
        Assert.Equal(1, Count);
    }
}
