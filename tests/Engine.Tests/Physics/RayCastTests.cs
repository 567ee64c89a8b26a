/*
 * Checks ray queries against static shapes: which ones a ray may hit, in what order and at what
 * distance. Each test places boxes or a mesh in a Sim and casts straight down, so the expected
 * distance is the start height minus the height of the surface.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// A mask has one bit per layer; this one lets a ray see just the World layer.
    /// </summary>
    private const uint WorldMask = 1u << Sim.World;

    [Fact]
    public void WorldMaskIgnoresTriggersAndOtherLayersNearestFirst()
    {
        using var sim = new Sim();
        var ground = sim.Floor();
        var trigger = sim.Static(new BoxGeometry(new Vector3(2, 1, 2)), new Vector3(0, 3, 0), trigger: true);
        var obstacle = sim.Static(new BoxGeometry(new Vector3(2, 1, 2)), new Vector3(0, 1.5f, 0), layer: 5);
        var ledge = sim.Static(new BoxGeometry(new Vector3(2, 0.2f, 2)), new Vector3(0, 0.5f, 0));

        // The trigger and the obstacle on layer 5 lie higher but must be skipped. The ledge is 0.2
        // thick around 0.5, so its top is at 0.6 and the distance is 10 − 0.6 = 9.4.
        Assert.True(sim.W.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 100, WorldMask, out var hit));
        Assert.Same(ledge, hit.Shape);
        Assert.Equal(0.6f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(9.4f, hit.Distance, 4);

        var all = new List<ShapeHit>();
        // The direction has length 3 here: the ray must find the same shapes without a unit
        // vector.
        Assert.Equal(2, sim.W.RayCastAll(new Vector3(0, 10, 0), new Vector3(0, -3, 0), 100, WorldMask, all));
        Assert.Equal([ledge, ground], all.Select(h => h.Shape));
        all.Clear();
        sim.W.RayCastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 100, uint.MaxValue, all);
        // With all layers let in, the obstacle joins at the front, as hits are sorted by distance.
        // The trigger stays out even then.
        Assert.Equal([obstacle, ledge, ground], all.Select(h => h.Shape));
        Assert.DoesNotContain(all, h => h.Shape == trigger);
    }

    [Fact]
    public void MaximumDistanceAndStartingInsideAreRespected()
    {
        using var sim = new Sim();
        var ground = sim.Floor();
        var block = sim.Static(new BoxGeometry(new Vector3(2, 2, 2)), new Vector3(0, 5, 0));

        // The block's top is at y = 6, 4 below the start, so a reach of 3.9 falls short and 4.1
        // gets there.
        Assert.False(sim.W.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 3.9f, WorldMask, out _));
        Assert.True(sim.W.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 4.1f, WorldMask, out var near));
        Assert.Same(block, near.Shape);
        // From inside the block: the block is not a surface hit, the ground below is.
        Assert.True(sim.W.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, WorldMask, out var below));
        Assert.Same(ground, below.Shape);
        Assert.Equal(5, below.Distance, 4);
        // A direction of zero length hits nothing and does not throw.
        Assert.False(sim.W.RayCast(new Vector3(0, 10, 0), Vector3.Zero, 100, WorldMask, out _));
    }

    [Fact]
    public void MeshIsHitOncePerCollider()
    {
        using var sim = new Sim();
        // Two sheets in one collider: the ray passes through both.
        var (v, i) = ContactTests.Grid(4, 1);
        var lower = v.Select(p => p - Vector3.UnitY).ToArray();
        // The lower sheet's vertices follow the upper one's in the same array, so its indices are
        // raised by v.Length to point at them.
        var mesh = sim.Static(new MeshGeometry([.. v, .. lower], [.. i, .. i.Select(k => k + v.Length)]), Vector3.Zero);
        var all = new List<ShapeHit>();
        // The point lies inside a triangle, clear of edges and vertices. The ray meets the upper
        // sheet at 5 and the lower at 6, and just the nearer one is kept for the collider.
        sim.W.RayCastAll(new Vector3(2.3f, 5, 1.6f), -Vector3.UnitY, 100, WorldMask, all);
        var hit = Assert.Single(all);
        Assert.Same(mesh, hit.Shape);
        Assert.Equal(5, hit.Distance, 4);
    }
}
