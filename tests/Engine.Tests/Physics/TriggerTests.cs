/*
 * Checks when the world reports a shape entering or leaving a trigger, and in what order. The
 * tests place a trigger zone or a sensor, step the world through Sim, and count the recorded
 * events for a given pair of shapes. Besides plain passage they cover a shape that stays inside,
 * one that is disabled, removed or moved to another layer while inside, and a trigger carried by a
 * moving body. The ordering test reads the world's own event view instead, because it needs the
 * events of a single step.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The zone reaches up to y = 1 and the ball's lowest point starts at 2.8, so it begins clear
    /// of the zone and both crossings happen during the run.
    /// </summary>
    private static (Sim Sim, SimShape Zone, SimBody Ball) FallThroughZone()
    {
        var sim = new Sim();
        var zone = sim.Static(new BoxGeometry(new Vector3(4, 2, 4)), new Vector3(0, 0, 0), trigger: true);
        var ball = sim.Ball(new Vector3(0, 3, 0), radius: 0.2f);
        return (sim, zone, ball);
    }

    private static int Count(Sim sim, SimShape a, SimShape b, bool entered) =>
        sim.Triggers.Count(t => t.Entered == entered && t.Pair.Equals(ShapePair.Of(a, b)));

    [Fact]
    public void PassingThroughEntersAndLeavesOnceAndNeverCollides()
    {
        var (sim, zone, ball) = FallThroughZone();
        using var _ = sim;
        sim.Run(2.5f);
        Assert.True(ball.Position.Y < -5, "a trigger holds nothing up");
        Assert.Equal(1, Count(sim, zone, ball.Shapes[0], entered: true));
        Assert.Equal(1, Count(sim, zone, ball.Shapes[0], entered: false));
        // The two counts above look at one pair and one direction each; the total shows that
        // nothing else was reported.
        Assert.Equal(2, sim.Triggers.Count);
        Assert.Empty(sim.Collisions);
    }

    [Fact]
    public void ResettingInsideDoesNotRepeatEnter()
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var zone = sim.Static(new BoxGeometry(new Vector3(4, 4, 4)), Vector3.Zero, trigger: true);
        var ball = sim.Ball(new Vector3(0.5f, 0, 0), radius: 0.2f);
        // The ball stays inside for a whole second with nothing moving it, so an enter event
        // repeated per step would show up as more than one entry.
        sim.Run(1);
        Assert.Single(sim.Triggers);
        Assert.True(sim.Triggers[0].Entered);
    }

    public enum Exit { Disable, Remove, NonTouchingLayer, BodyRemoved }

    [Theory]
    [InlineData(Exit.Disable)]
    [InlineData(Exit.Remove)]
    [InlineData(Exit.NonTouchingLayer)]
    [InlineData(Exit.BodyRemoved)]
    public void LosingAColliderInsideCountsAsLeavingOnce(Exit how)
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        var layers = new LayerMatrix();
        // World and JellyInHole do not touch, so moving the ball's shape to JellyInHole ends the
        // overlap without moving the ball.
        layers.Set(Sim.JellyInHole, Sim.World, false);
        sim.W.SetLayers(layers);
        var zone = sim.Static(new BoxGeometry(new Vector3(4, 4, 4)), Vector3.Zero, trigger: true);
        var ball = sim.Ball(Vector3.Zero, radius: 0.2f);
        // The shape is kept in a local because the events are matched against it after it, or its
        // body, has left the world.
        var piece = ball.Shapes[0];
        sim.Step(3);
        Assert.Equal(1, Count(sim, zone, piece, entered: true));

        switch (how)
        {
            case Exit.Disable: piece.Enabled = false; break;
            case Exit.Remove: piece.Remove(); break;
            case Exit.NonTouchingLayer: piece.Layer = Sim.JellyInHole; break;
            case Exit.BodyRemoved: sim.W.RemoveBody(ball); break;
        }
        // Several steps are run so that a leave event sent more than once would be caught.
        sim.Step(5);
        Assert.Equal(1, Count(sim, zone, piece, entered: false));
        Assert.Equal(2, sim.Triggers.Count);

        // Disabling and changing the layer can be undone, and undoing them counts as a new entry:
        // the ball never moved, yet the enter count goes from 1 to 2.
        if (how == Exit.Disable)
        {
            piece.Enabled = true;
            sim.Step(3);
            Assert.Equal(2, Count(sim, zone, piece, entered: true));
        }
        if (how == Exit.NonTouchingLayer)
        {
            piece.Layer = Sim.Jelly;
            sim.Step(3);
            Assert.Equal(2, Count(sim, zone, piece, entered: true));
        }
    }

    [Fact]
    public void TriggerOnABodySeesStaticSolids()
    {
        using var sim = new Sim();
        var wall = sim.Static(new BoxGeometry(new Vector3(1, 1, 1)), new Vector3(0, 0, 0));
        var body = sim.W.CreateBody(BodyKind.Dynamic, new Vector3(0, 3, 0), Quaternion.Identity);
        // The sensor is the body's only shape and holds nothing up, so the body falls through the
        // wall and yields one enter and one leave.
        var sensor = sim.W.AddShape(body, new SphereGeometry(0.3f), ShapePose.Identity, Sim.Jelly, isTrigger: true);
        sim.Run(2);
        Assert.True(body.Position.Y < -3);
        Assert.Equal(1, Count(sim, wall, sensor, entered: true));
        Assert.Equal(1, Count(sim, wall, sensor, entered: false));
    }

    [Fact]
    public void EventsComeInCreationOrderLeftBeforeEntered()
    {
        using var sim = new Sim();
        sim.W.Gravity = Vector3.Zero;
        // Zones 1 wide stand 3 apart, so each ball touches just the zone at its own place.
        var zones = Enumerable.Range(0, 3)
            .Select(i => sim.Static(new BoxGeometry(new Vector3(1, 1, 1)), new Vector3(i * 3, 0, 0), trigger: true))
            .ToArray();
        var balls = Enumerable.Range(0, 3).Select(i => sim.Ball(new Vector3(i * 3, 0, 0), radius: 0.2f)).ToArray();
        sim.Step();
        Assert.Equal(zones.Select((z, i) => ShapePair.Of(z, balls[i].Shapes[0])), sim.W.TriggerEvents.ToArray().Select(t => t.Pair));

        // This moves the third ball from the third zone to the first within one step. Zone 0 was
        // created before zone 2, so creation order alone would put the enter first; the expected
        // result shows that leaving comes before it.
        balls[2].Position = new Vector3(0, 0.1f, 0);
        sim.Step();
        var events = sim.W.TriggerEvents.ToArray();
        Assert.Equal([(ShapePair.Of(zones[2], balls[2].Shapes[0]), false), (ShapePair.Of(zones[0], balls[2].Shapes[0]), true)],
            events.Select(t => (t.Pair, t.Entered)));
    }
}
