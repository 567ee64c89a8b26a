/*
 * Checks physics as a scene uses it, through components on objects in a headless TestHost. Each
 * test builds its objects in the Start callback, mostly with Make, Floor and Ball, runs a number
 * of 0.02 s frames and then reads bodies, transforms or what a Listener heard. Pusher acts from
 * inside the physics-step hook, which shows that a force added there counts in the same step.
 * Tests that run a single frame depend on a change made between frames reaching physics before the
 * next step.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;
using Queries = Wobblepath.Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>Hears everything physics tells its object.</summary>
public sealed class Listener : Component, ITriggerReceiver, ICollisionReceiver
{
    /// <summary>
    /// Messages in the order they came. Tests compare the whole list, so a callback that is missing
    /// or comes twice makes them fail.
    /// </summary>
    public readonly List<string> Heard = [];
    /// <summary>
    /// One contact for each "hit" message, kept so that normals, speeds and bodies can be checked
    /// after the run.
    /// </summary>
    public readonly List<Contact> Contacts = [];

    public void OnTriggerEntered(Collider other) => Heard.Add("enter " + other.Name);
    public void OnTriggerLeft(Collider other) => Heard.Add("leave " + other.Name);

    /// <summary>
    /// The name is that of the other collider, not of its body, so a child collider such as "part"
    /// can be told apart from the "ball" it belongs to.
    /// </summary>
    public void OnCollisionBegan(in Contact contact)
    {
        Heard.Add("hit " + contact.Other.Name);
        Contacts.Add(contact);
    }
}

/// <summary>Pushes its body from the physics-step hook, as movement code does.</summary>
public sealed class Pusher : Component
{
    /// <summary>
    /// Velocity added in each physics step for as long as it is not zero; nothing resets it after
    /// use.
    /// </summary>
    public Vector3 Push;
    public Vector3 VelocityAfterPreviousStep;

    /// <summary>
    /// Needs a PhysicsBody that Find can reach, or the first step throws.
    /// </summary>
    protected internal override void OnPhysicsStep()
    {
        var body = Find<PhysicsBody>()!;
        VelocityAfterPreviousStep = body.Velocity;
        body.AddForce(Push, ForceKind.VelocityChange);
    }
}

public class SceneTests
{
    /// <summary>
    /// The parent is set before the position, so the position given is in world space for a child
    /// as well.
    /// </summary>
    private static SceneObject Make(Scene s, string name, Vector3 at, int layer = 0, Transform? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.Position = at;
        o.Layer = layer;
        return o;
    }

    /// <summary>
    /// One metre thick and centred at −0.5, so its top is at y = 0 and a ball of radius 0.5 rests
    /// with its centre at 0.5. It has no PhysicsBody, so the other side of a contact sees no body
    /// for it.
    /// </summary>
    private static SceneObject Floor(Scene s, int layer = 0)
    {
        var floor = Make(s, "floor", new Vector3(0, -0.5f, 0), layer);
        floor.Attach<CuboidCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// Returns the object along with its body, as tests attach listeners to the one and steer the
    /// other. The default layer is Jelly, which touches the floor's layer 0.
    /// </summary>
    private static (SceneObject Obj, PhysicsBody Body) Ball(Scene s, string name, Vector3 at, int layer = Sim.Jelly, float radius = 0.5f)
    {
        var o = Make(s, name, at, layer);
        var body = o.Attach<PhysicsBody>();
        o.Attach<BallCollider>().Radius = radius;
        return (o, body);
    }

    [Fact]
    public void StepWritesPosesAndContactsReachBothSidesWithTheBodyObject()
    {
        using var host = new TestHost(frameTime: 0.02);
        PhysicsBody body = null!;
        Listener onFloor = null!, onBall = null!, onPart = null!;
        host.Start(s =>
        {
            onFloor = Floor(s).Attach<Listener>();
            var ball = Ball(s, "ball", new Vector3(0, 2, 0));
            body = ball.Body;
            onBall = ball.Obj.Attach<Listener>();
            // A collider on a child belongs to the ball's body.
            var part = Make(s, "part", new Vector3(0.6f, 1.75f, 0), Sim.Jelly, ball.Obj.Transform);
            part.Attach<CuboidCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            onPart = part.Attach<Listener>();
        });
        host.Host.RunFor(2);

        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        // After the step the body's pose has been written to the transform, and the two are
        // exactly equal.
        Assert.Equal(body.Position, body.Transform.Position);
        // The floor heard both colliders; each came with the ball's body.
        Assert.Equal(["hit ball", "hit part"], onFloor.Heard.Order());
        Assert.All(onFloor.Contacts, c => Assert.Same(body, c.OtherBody));
        Assert.All(onFloor.Contacts, c => Assert.True(c.Normal.Y < -0.9f, "normal points from the ball to the floor"));
        // The ball's object hears its own collider's contact and its child's; the child only its own.
        Assert.Equal(["hit floor", "hit floor"], onBall.Heard);
        Assert.Equal(["hit floor"], onPart.Heard);
        // The floor has no body, so the ball's side gets null and must cope with that.
        Assert.All(onBall.Contacts, c => Assert.Null(c.OtherBody));
        // The sign is positive because the speed is that of the other side as seen from the ball:
        // the floor comes up towards it. A drop of 1.5 m gives √(2 · 9.81 · 1.5) ≈ 5.4 m/s.
        Assert.InRange(onBall.Contacts[0].RelativeVelocity.Y, 4, 7);
    }

    [Fact]
    public void TriggersAreReportedOncePerPairOnBothSidesIncludingDisablingInside()
    {
        using var host = new TestHost(frameTime: 0.02);
        Listener inZone = null!, inBall = null!;
        BallCollider piece = null!;
        host.Start(s =>
        {
            var zone = Make(s, "zone", Vector3.Zero);
            var box = zone.Attach<CuboidCollider>();
            // The zone reaches 2 m from the origin each way, so the ball at y = 1 is inside from
            // the start, and without gravity it stays there.
            box.Size = new Vector3(4, 4, 4);
            box.IsTrigger = true;
            inZone = zone.Attach<Listener>();
            var ball = Ball(s, "ball", new Vector3(0, 1, 0), radius: 0.2f);
            ball.Body.UseGravity = false;
            piece = ball.Obj.Find<BallCollider>()!;
            inBall = ball.Obj.Attach<Listener>();
        });
        host.Host.RunFrames(10);
        // Ten frames inside give one message, so staying in a trigger is not reported again.
        Assert.Equal(["enter ball"], inZone.Heard);
        Assert.Equal(["enter zone"], inBall.Heard);

        // The ball does not move: switching its collider off inside the zone has to count as
        // leaving, and switching it on again as entering.
        piece.Enabled = false;
        host.Host.RunFrames(5);
        piece.Enabled = true;
        host.Host.RunFrames(5);
        // Destroying the object ends the overlap too. The zone hears a fourth message, but the
        // ball's own listener goes with its object and stays at three.
        piece.Owner.Destroy();
        host.Host.RunFrames(5);
        Assert.Equal(["enter ball", "leave ball", "enter ball", "leave ball"], inZone.Heard);
        Assert.Equal(["enter zone", "leave zone", "enter zone"], inBall.Heard);
    }

    [Fact]
    public void LayersComeFromTheSceneSettingsAndTheObjectEveryStep()
    {
        using var host = new TestHost(frameTime: 0.02);
        PhysicsBody resting = null!, sinking = null!;
        host.Start(s =>
        {
            var settings = new PhysicsSettings();
            settings.Layers.SetRow(Sim.JellyInHole, 0);
            s.Settings[PhysicsSettings.SectionName] = settings.ToJson();
            Floor(s);
            resting = Ball(s, "a", new Vector3(-2, 0.5f, 0)).Body;
            sinking = Ball(s, "b", new Vector3(2, 0.5f, 0)).Body;
        });
        host.Host.RunFor(0.5);
        // At this point both balls rest on the floor, so the later fall can come from nothing but
        // the new layer.
        Assert.InRange(sinking.Position.Y, 0.45f, 0.55f);

        // Set on the object and not on a collider: the change must be picked up while the scene
        // runs, for a ball that is lying still.
        sinking.Owner.Layer = Sim.JellyInHole;
        host.Host.RunFor(1);
        Assert.InRange(resting.Position.Y, 0.45f, 0.55f);
        Assert.True(sinking.Transform.Position.Y < -2, $"y = {sinking.Transform.Position.Y}");
    }

    [Fact]
    public void TransformSetByCodeTeleportsAndForcesFromTheStepHookActAtOnce()
    {
        using var host = new TestHost(frameTime: 0.02);
        PhysicsBody body = null!;
        Pusher pusher = null!;
        host.Start(s =>
        {
            var ball = Ball(s, "ball", new Vector3(0, 5, 0));
            body = ball.Body;
            body.UseGravity = false;
            pusher = ball.Obj.Attach<Pusher>();
        });
        // Push is still zero, so the ball hangs where it was placed while the scene settles.
        host.Host.RunFrames(3);
        // Writing to the transform between frames must move the body at the next step, and must
        // not be overwritten by the pose the body had before.
        body.Transform.Position = new Vector3(10, 5, 0);
        host.Host.RunFrame();
        Assert.Equal(10, body.Position.X, 4);

        pusher.Push = new Vector3(0, 0, 2);
        host.Host.RunFrame();
        // The push is made in the hook and shows at once: speed 2 after the step, and 2 · 0.02 =
        // 0.04 m already travelled.
        Assert.Equal(2, body.Velocity.Z, 4);
        Assert.Equal(2 * 0.02f, body.Transform.Position.Z, 4);
    }

    [Fact]
    public void AMoveAskedForWinsOverAParentRescaledInTheSameFrame()
    {
        // a growing jelly rescales the model its bones hang under every frame; a teleport of the rig
        // in such a frame must still take the bones along, not put them back where they were
        using var host = new TestHost(frameTime: 0.02);
        PhysicsBody body = null!;
        SceneObject parent = null!;
        host.Start(s =>
        {
            parent = Make(s, "model", Vector3.Zero);
            var o = Make(s, "bone", new Vector3(1, 5, 0), Sim.Jelly, parent.Transform);
            body = o.Attach<PhysicsBody>();
            o.Attach<BallCollider>().Radius = 0.2f;
            body.UseGravity = false;
        });
        host.Host.RunFrames(2);
        // The order matters: the move is asked for first, then the parent's scale changes the
        // bone's world position. Scaling alone would leave z at 0, so 20 can come from the move
        // alone.
        body.MoveTo(new Vector3(1, 5, 20));
        parent.Transform.LocalScale = new Vector3(1.01f);
        host.Host.RunFrame();
        Assert.Equal(20, body.Position.Z, 3);
    }

    [Theory]
    [InlineData("teleported")]
    [InlineData("grown")]
    [InlineData("parent rescaled")]
    [InlineData("layer switched")]
    [InlineData("floor raised")]
    public void ABallBroughtIntoTheFloorMeetsItInTheVeryNextStep(string how)
    {
        // The broadphase keeps the pairs it found when a proxy went in; each way a collider can come to
        // overlap the floor without moving by itself must reach the pairs before the step that follows.
        using var host = new TestHost(frameTime: 0.02);
        SceneObject model = null!, ball = null!, floor = null!;
        Listener heard = null!;
        host.Start(s =>
        {
            var settings = new PhysicsSettings();
            settings.Layers.SetRow(Sim.JellyInHole, 0);
            s.Settings[PhysicsSettings.SectionName] = settings.ToJson();
            floor = Floor(s);
            model = Make(s, "model", new Vector3(0, 1, 0));
            // bottom 0.15 above the floor, or sunk into it on a layer the floor ignores
            var (y, layer) = how == "layer switched" ? (0.1f, Sim.JellyInHole) : (0.35f, Sim.Jelly);
            ball = Make(s, "ball", new Vector3(0, y, 0), layer, model.Transform);
            ball.Attach<PhysicsBody>().UseGravity = false;
            ball.Attach<BallCollider>().Radius = 0.2f;
            heard = ball.Attach<Listener>();
        });
        // Three quiet frames first, so that the pairs are already found and none of them is ball
        // against floor. The change below then has to bring the new pair in.
        host.Host.RunFrames(3);
        Assert.Empty(heard.Heard);

        // Each case ends in overlap. Teleported, the ball reaches down to −0.1; grown, to 0.35 −
        // 0.5 = −0.15. Scaling the model by 2 takes the centre from 0.65 to 1.3 below the model's
        // y = 1, so to −0.3. The raised floor has its top at 0.3, above the ball's lowest point at
        // 0.15.
        switch (how)
        {
            case "teleported": ball.Transform.Position = new Vector3(5, 0.1f, 0); break;
            case "grown": ball.Find<BallCollider>()!.Radius = 0.5f; break;
            case "parent rescaled": model.Transform.LocalScale = new Vector3(2); break;
            case "layer switched": ball.Layer = Sim.Jelly; break;
            // a collider without a body sleeps in the world: moving it by code must still wake its pairs
            case "floor raised": floor.Transform.Position += new Vector3(0, 0.3f, 0); break;
        }
        // One frame only: a contact that came a step later would be missing from the list and fail
        // the test.
        host.Host.RunFrame();
        Assert.Equal(["hit floor"], heard.Heard);
    }

    [Fact]
    public void RayAgainstTheWorldMaskIgnoresTriggersAndOtherLayers()
    {
        using var host = new TestHost(frameTime: 0.02);
        host.Start(s =>
        {
            Floor(s);
            var trigger = Make(s, "trigger", new Vector3(0, 3, 0));
            var t = trigger.Attach<CuboidCollider>();
            t.IsTrigger = true;
            Make(s, "obstacle", new Vector3(0, 1.5f, 0), layer: 7).Attach<CuboidCollider>();
        });
        host.Host.RunFrame();
        // Just the World layer is let in, so the trigger at 3 and the obstacle on layer 7 are
        // passed over and the floor is hit 10 m down.
        Assert.True(Queries.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100, Queries.Mask(Sim.World)));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Equal(10, hit.Distance, 3);
        // Without a mask the obstacle is found as well, nearest first, while the trigger is still
        // left out.
        var all = Queries.CastRayAll(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(["obstacle", "floor"], all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void SpringLinksPullBonesToAnchorsOrLeaveThemFreeInRange()
    {
        using var host = new TestHost(frameTime: 0.02);
        SpringLink fixedBone = null!, looseBone = null!;
        host.Start(s =>
        {
            var main = Ball(s, "main", Vector3.Zero, radius: 0.3f).Body;
            main.UseGravity = false;
            // The tight bone has a range of 0 to 0 and starts √(0.5² + 0.5²) ≈ 0.71 from its
            // anchor, so it must be pulled in. The loose one starts 0.8 − 0.5 = 0.3 from its
            // anchor, within its range of 0.2 to 0.5.
            foreach (var (name, at, min, max) in new[] { ("tight", new Vector3(1, 0.5f, 0), 0f, 0f), ("loose", new Vector3(0, 0, 0.8f), 0.2f, 0.5f) })
            {
                var bone = Ball(s, name, at, radius: 0.1f);
                bone.Body.Mass = 0.05f;
                bone.Body.UseGravity = false;
                var spring = bone.Obj.Attach<SpringLink>();
                // Switched off so that the anchor set below is used as given and not worked out
                // from where the bone starts.
                spring.AutoConfigureConnectedAnchor = false;
                spring.ConnectedBody = main;
                spring.ConnectedAnchor = name == "tight" ? new Vector3(0.5f, 0, 0) : new Vector3(0, 0, 0.5f);
                spring.Strength = 100;
                spring.Damper = 2;
                spring.MinDistance = min;
                spring.MaxDistance = max;
                // No slack is allowed, as the tight bone has to come within 0.01 of its anchor.
                spring.Tolerance = 0;
                if (name == "tight") fixedBone = spring; else looseBone = spring;
            }
        });
        host.Host.RunFrame();
        // After one frame the bone is still well away, so the spring pulls it in over time and
        // does not snap it into place.
        Assert.True(fixedBone.CurrentDistance > 0.4f);
        host.Host.RunFor(3);
        Assert.True(fixedBone.CurrentDistance < 0.01f, $"{fixedBone.CurrentDistance}");
        // Inside its range from the start: never pulled.
        Assert.Equal(0.8f, looseBone.Transform.Position.Z, 2);
    }

    [Fact]
    public void KinematicSwitchKeepsPositionAndGravityResumes()
    {
        using var host = new TestHost(frameTime: 0.02);
        PhysicsBody body = null!;
        // High enough that the ball meets nothing during the run.
        host.Start(s => body = Ball(s, "ball", new Vector3(0, 20, 0)).Body);
        host.Host.RunFor(0.5);
        body.IsKinematic = true;
        body.UseGravity = false;
        var held = body.Transform.Position;
        host.Host.RunFor(0.5);
        // Compared exactly, as a kinematic body without a move must not shift at all, whatever
        // speed it had before the switch.
        Assert.Equal(held, body.Transform.Position);
        body.IsKinematic = false;
        body.UseGravity = true;
        host.Host.RunFor(0.3);
        // The fall starts again from rest: after 0.3 s the speed is about −2.9 m/s and the drop
        // about 0.44 m, which both limits allow for.
        Assert.True(body.Velocity.Y < -2);
        Assert.True(body.Transform.Position.Y < held.Y - 0.3f);
    }
}
