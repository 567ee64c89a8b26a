/*
 * Checks which colliders touch, what is reported when they do, and how surface values shape the
 * outcome. Each test sets up a small world through Sim, runs it for a fixed time and reads body
 * positions and the collisions gathered in sim.Collisions over all steps. Layers, joints and
 * disabled colliders are tested as ways to keep a pair from colliding. Grid builds a flat triangle
 * mesh that the ray tests use as well.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// An empty row means the JellyInHole layer touches no layer at all, so such a ball falls
    /// through the floor.
    /// </summary>
    private static LayerMatrix GameLayers()
    {
        var m = new LayerMatrix();
        m.SetRow(Sim.JellyInHole, 0);
        return m;
    }

    [Fact]
    public void ThePairTableStartsSmallAndGrowsWithoutLosingAPairWhenACrowdOverlaps()
    {
        using var sim = new Sim();
        var tree = sim.W.World.DynamicTree;
        Assert.Equal(PairTable.StartSlots, tree.HashSetInfo.TotalSize);
        // 80 balls in one place: 3160 touching pairs, past half the small table
        const int balls = 80;
        // The centres are at most 0.079 apart, far less than a ball's diameter, so each ball
        // overlaps all the others and the pair count is 80 · 79 / 2 = 3160.
        for (int i = 0; i < balls; i++) sim.Ball(new Vector3(i * 0.001f, 0, 0));
        sim.Step();
        Assert.True(tree.HashSetInfo.TotalSize > PairTable.StartSlots, $"{tree.HashSetInfo}");
        Assert.Equal(balls * (balls - 1) / 2, tree.HashSetInfo.Count);
        // The table holding all pairs is not enough: each must also have come through as a
        // collision, with none lost while the table grew.
        Assert.Equal(balls * (balls - 1) / 2, sim.Collisions.Select(c => c.Pair).Distinct().Count());
    }

    [Fact]
    public void JellyInHoleFallsThroughWhileJellyRests()
    {
        using var sim = new Sim();
        sim.W.SetLayers(GameLayers());
        sim.Floor();
        var resting = sim.Ball(new Vector3(-2, 0.5f, 0), layer: Sim.Jelly);
        var falling = sim.Ball(new Vector3(2, 0.5f, 0), layer: Sim.JellyInHole);
        sim.Run(1);
        Assert.InRange(resting.Position.Y, 0.45f, 0.55f);
        // One second of free fall is about 4.9 m, which takes the ball from 0.5 to about −4.4.
        Assert.True(falling.Position.Y < -3, $"y = {falling.Position.Y}");
    }

    [Fact]
    public void LayerChangeOfAColliderAtRestTakesEffectNextStep()
    {
        using var sim = new Sim();
        sim.W.SetLayers(GameLayers());
        sim.Floor();
        var ball = sim.Ball(new Vector3(0, 0.5f, 0));
        sim.Run(0.5f);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);

        // The ball is lying still here, so the change has to reach a contact that already exists
        // and set the body moving again.
        ball.Shapes[0].Layer = Sim.JellyInHole;
        sim.Run(0.5f);
        Assert.True(ball.Position.Y < -0.3f, $"y = {ball.Position.Y}");

        // And back: it lands on something solid again (a second floor below).
        sim.Floor(top: -5);
        ball.Shapes[0].Layer = Sim.Jelly;
        sim.Run(2);
        Assert.InRange(ball.Position.Y, -4.55f, -4.45f);
    }

    [Fact]
    public void CollisionBeganOncePerColliderPairWithPointNormalAndSpeed()
    {
        using var sim = new Sim();
        var ground = sim.Floor();
        var ball = sim.Ball(new Vector3(0, 2.5f, 0));
        sim.Run(2);

        // The ball lands after about 0.64 s and then stays on the floor, yet the pair is reported
        // just once for the whole 2 s.
        var e = Assert.Single(sim.Collisions);
        Assert.Same(ground, e.Pair.A);
        Assert.Same(ball.Shapes[0], e.Pair.B);
        Assert.Equal(0, e.Point.Y, 1);
        // The normal points from A to B, here from the ground up to the ball.
        Assert.Equal(Vector3.UnitY, e.Normal);
        // Dropped from 2 m: about √(2·9.81·2) ≈ 6.3 m/s downwards relative to the ground.
        Assert.InRange(e.RelativeVelocity.Y, -6.6f, -5.9f);
    }

    [Fact]
    public void TouchingSeveralTrianglesOfOneMeshIsOneContact()
    {
        using var sim = new Sim();
        // Five by five vertices one metre apart, so (2, 0, 2) is the inner vertex in the middle of
        // the sheet.
        var (vertices, indices) = Grid(4, 1);
        sim.Static(new MeshGeometry(vertices, indices), Vector3.Zero);
        // On a grid vertex: six triangles under the ball.
        var ball = sim.Ball(new Vector3(2, 0.5f, 2));
        sim.Run(1);
        // Makes sure the case is real: the physics library must hold several contacts for the
        // single event below to show that they were merged per collider pair.
        Assert.True(ball.Rigid.Contacts.Count > 1, $"{ball.Rigid.Contacts.Count} Jitter contacts");
        Assert.Single(sim.Collisions);
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void CollisionBeganAgainAfterLeaving()
    {
        using var sim = new Sim();
        sim.Floor();
        var ball = sim.Ball(new Vector3(0, 0.5f, 0));
        // With no bounce the ball cannot leave the floor by itself, so the lift below is the one
        // separation in the run.
        ball.Shapes[0].Bounciness = 0;
        sim.Run(0.5f);
        Assert.Single(sim.Collisions);
        // Lifting the ball ends the contact, so the landing that follows counts as a new
        // beginning.
        ball.Position = new Vector3(0, 3, 0);
        sim.Run(2);
        Assert.Equal(2, sim.Collisions.Count);
    }

    [Fact]
    public void BouncinessAndFrictionArePerCollider()
    {
        // Returns the highest point the ball's centre reaches after its first landing. Heights
        // before that are left out, as the start at 3 would otherwise be the peak. 150 steps are 3
        // s, enough to fall and rise again.
        float Rebound(float bounciness)
        {
            using var sim = new Sim();
            sim.Floor().Bounciness = bounciness;
            var ball = sim.Ball(new Vector3(0, 3, 0));
            ball.Shapes[0].Bounciness = bounciness;
            float peak = 0;
            bool landed = false;
            for (int i = 0; i < 150; i++)
            {
                sim.Step();
                landed |= sim.Collisions.Count > 0;
                if (landed) peak = MathF.Max(peak, ball.Position.Y);
            }
            return peak;
        }
        // A ball at rest has its centre at 0.5, so below 0.7 means next to no rebound, while above
        // 2.0 means most of the drop from 3 was won back.
        Assert.True(Rebound(0) < 0.7f);
        Assert.True(Rebound(1) > 2.0f);

        float Slide(float friction)
        {
            using var sim = new Sim();
            var slope = sim.Static(new BoxGeometry(new Vector3(20, 1, 4)), Vector3.Zero, Sim.Tilt(-15));
            slope.Friction = friction;
            var normal = Vector3.Transform(Vector3.UnitY, Sim.Tilt(-15));
            // Half the slope's thickness plus half the box's height is 1 along the normal; the
            // extra 0.001 keeps the two from starting in overlap.
            var box = sim.W.CreateBody(BodyKind.Dynamic, normal * 1.001f, Sim.Tilt(-15));
            sim.W.AddShape(box, new BoxGeometry(new Vector3(1, 1, 1)), ShapePose.Identity).Friction = friction;
            sim.Run(1.5f);
            // Travel is measured along world x, not along the slope: 2.86 m down a 15° slope is
            // about 2.76 m here, inside the range checked below.
            return box.Position.X - normal.X;
        }
        // g·sin 15° ≈ 2.5 m/s² for 1.5 s: about 2.9 m without friction; tan 15° < 1 holds it with.
        Assert.InRange(Slide(1), -0.05f, 0.05f);
        Assert.InRange(Slide(0), 2.5f, 3.1f);
    }

    [Fact]
    public void JoinedBodiesDoNotCollide()
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var main = sim.Ball(Vector3.Zero, radius: 0.5f);
        // Radii 0.5 and 0.2 with centres 0.3 apart overlap deeply, so the two would collide at
        // once if they were not joined.
        var bone = sim.Ball(new Vector3(0.3f, 0, 0), radius: 0.2f, mass: 0.05f);
        var spring = sim.W.CreateSpring(bone, main);
        // With no strength and a range of 10 the spring does not pull, so the bone staying at 0.3
        // shows that the joint itself keeps the pair apart.
        spring.Strength = 0;
        spring.Damper = 0.001f;
        spring.MaxDistance = 10;
        sim.Step(10);
        Assert.Empty(sim.Collisions);
        Assert.Equal(0.3f, bone.Position.X, 3);

        // Removing the joint must bring the pair back although neither body has moved; the overlap
        // then pushes the bone outwards.
        spring.Remove();
        sim.Step(10);
        Assert.Single(sim.Collisions);
        Assert.True(bone.Position.X > 0.5f);
    }

    [Fact]
    public void DisabledColliderTakesPartInNothing()
    {
        using var sim = new Sim();
        var floor = sim.Floor();
        floor.Enabled = false;
        var ball = sim.Ball(new Vector3(0, 0.5f, 0));
        sim.Run(0.5f);
        Assert.True(ball.Position.Y < -0.5f);
        // The ray may still hit the ball that fell through; just a hit on the disabled floor would
        // fail.
        Assert.False(sim.W.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, uint.MaxValue, out var hit) && hit.Shape == floor);
        Assert.Empty(sim.Collisions);
    }

    /// <summary>
    /// Builds a flat sheet in the plane y = 0 with its corner at the origin. Vertices run along x
    /// first, then z, so vertex (x, z) has index z · (cells + 1) + x.
    /// </summary>
    internal static (Vector3[] Vertices, int[] Indices) Grid(int cells, float cell)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                v.Add(new Vector3(x * cell, 0, z * cell));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // For 4 cells the first quad is a = 0, b = 1, c = 5, d = 6, giving the triangles
                // 0, 5, 1 and 1, 5, 6.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Counter-clockwise seen from above: faces up.
                idx.AddRange([a, c, b, b, c, d]);
            }
        return (v.ToArray(), idx.ToArray());
    }
}
