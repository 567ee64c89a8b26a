/*
 * Runs sliders inside a live host, one physics step per frame, and checks where they are after a
 * counted number of steps. SledOnTurnedParent builds a sled under a rotated parent, with or
 * without a kinematic body, and hands the host to the caller, who must dispose it. A separate test
 * lets a sled hit a free ball. The content tests at the end check that bad fields are refused by
 * name when a template is built.
 */
using System.Numerics;
using Levels.Obstacles;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

public class SliderTests
{
    private static (GameHost Host, SceneObject Sled) SledOnTurnedParent(bool kinematic, float hold = 0f)
    {
        var h = new GameHost(frameTime: FrameClock.PhysicsStep);
        SceneObject sled = null!;
        h.Start(scene =>
        {
            var stand = scene.CreateObject("Stand");
            stand.Transform.Position = new Vector3(0, 0, 10);
            // turned a quarter about y, so the parent's x is the world's -z
            stand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            sled = scene.CreateObject("Sled", stand.Transform);
            sled.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            if (kinematic)
            {
                var body = sled.Attach<PhysicsBody>();
                body.IsKinematic = true;
                body.UseGravity = false;
            }
            sled.Attach<CuboidCollider>().Size = Vector3.One;
            var s = sled.Attach<ObjectSlider>();
            // Given in the parent's space, so the quarter turn above makes it the world's -z. A
            // slider that took it as a world direction would go off sideways and fail.
            s.Along = Vector3.UnitX;
            s.Distance = 1.5f;
            s.Period = 2f;
            s.Hold = hold;
        });
        return (h, sled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlidesToAndFroAlongItsParentsAxisInPhysicsSteps(bool kinematic)
    {
        var (h, sled) = SledOnTurnedParent(kinematic);
        // A variable from a deconstruction cannot be declared with using, so this second name is
        // what disposes the host.
        using var _ = h;
        var home = sled.Transform.Position;
        var along = -Vector3.UnitZ;
        // a quarter period out, half back home, three quarters out on the other side
        foreach (var (steps, share) in new[] { (25, 1f), (25, 0f), (25, -1f), (25, 0f) })
        {
            for (int i = 0; i < steps; i++) h.Host.RunFrame();
            var off = sled.Transform.Position - home;
            Assert.True(Vector3.Distance(off, along * 1.5f * share) < 0.05f, $"after a share {share} the sled is off by {off}");
        }
    }

    [Fact]
    public void HoldRestsAtTheEnds()
    {
        var (h, sled) = SledOnTurnedParent(kinematic: true, hold: 1f);
        using var _ = h;
        var home = sled.Transform.Position;
        // sin(2πt/2)·2 reaches 1 at t = 1/6 s, and stays out until 1/3 s
        for (int i = 0; i < 4; i++) h.Host.RunFrame();
        // At 0.08 s the stretched sine is about 0.5, so the sled is some 0.75 out, still on its
        // way.
        Assert.InRange(Vector3.Distance(sled.Transform.Position, home), 0.5f, 1.45f);
        for (int i = 0; i < 6; i++) h.Host.RunFrame();
        Assert.Equal(1.5f, Vector3.Distance(sled.Transform.Position, home), 2);
        // These steps bring the time to 0.3 s, just inside the rest that ends at 1/3 s.
        for (int i = 0; i < 5; i++) h.Host.RunFrame();
        Assert.Equal(1.5f, Vector3.Distance(sled.Transform.Position, home), 2);
    }

    [Fact]
    public void ASledPushesABallInItsWay()
    {
        var h = new GameHost(frameTime: FrameClock.PhysicsStep);
        using var _ = h;
        PhysicsBody ball = null!;
        h.Start(scene =>
        {
            var sled = scene.CreateObject("Sled");
            var body = sled.Attach<PhysicsBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            sled.Attach<CuboidCollider>().Size = Vector3.One;
            var s = sled.Attach<ObjectSlider>();
            s.Distance = 2f;
            s.Period = 4f;
            var b = scene.CreateObject("Ball");
            // The ball's near side is at 0.7 and the sled's face at 0.5, so they start apart.
            // Along is left at its default, which must lead towards +x for them to meet.
            b.Transform.Position = new Vector3(1f, 0, 0);
            ball = b.Attach<PhysicsBody>();
            ball.UseGravity = false;
            b.Attach<BallCollider>().Radius = 0.3f;
        });
        // After 0.5 s of a 4 s period the sled is 2 · sin(π/4), about 1.41, from home. Its face is
        // then near 1.91, well past where the ball began.
        for (int i = 0; i < 25; i++) h.Host.RunFrame();
        Assert.True(ball.Position.X > 1.5f && ball.Velocity.X > 0.5f, $"the ball is at {ball.Position} moving {ball.Velocity}");
    }
}

public class SliderContentTests
{
    /// <summary>
    /// A period of 0 is refused here although Share accepts it and stays home; the content rule is
    /// stricter than the code.
    /// </summary>
    [Theory]
    [InlineData("\"period\": 0", "period")]
    [InlineData("\"distance\": -1", "distance")]
    [InlineData("\"along\": [0, 0, 0]", "along")]
    public void ABadSliderIsRefusedAtLoadNamingTheField(string field, string name)
    {
        using var h = new GameHost();
        h.Write("Prefabs/Sled.json", "{ \"kind\": \"template\", \"root\": { \"name\": \"Sled\", \"components\": [ { \"type\": \"Levels.Obstacles.ObjectSlider\", \"fields\": { " + field + " } } ] } }");
        h.Start(_ => { });
        var template = h.Host.Content.Load<Wobblepath.Engine.Content.TemplateAsset>("Prefabs/Sled");
        var e = Assert.Throws<Wobblepath.Engine.Content.ContentException>(() => Wobblepath.Engine.Content.Templates.Build(h.Scene, template, null, h.Host.Content));
        Assert.Contains("Prefabs/Sled", e.Message);
        Assert.Contains(name, e.Message);
    }
}
