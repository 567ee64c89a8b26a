/*
 * Checks that physics components, layer settings and a surface material come through saving and
 * loading a scene, and still work afterwards. The test builds a scene in code, saves it, loads it
 * under its new name and compares the values. It then runs the loaded scene for two seconds, so
 * that the spring and the hull have to act and not just hold the right numbers.
 */
using System.Numerics;
using Wobblepath.Engine.Physics;

namespace Engine.Tests.Physics;

public class ContentTests
{
    [Fact]
    public void PhysicsComponentsAndSettingsSurviveASavedScene()
    {
        using var t = new TestHost(frameTime: 0.02);
        // Written before the scene starts, because the hull loads this material by path while the
        // scene is being built.
        t.Write("Materials/Bouncy.json", """{"kind":"settings","type":"Wobblepath.Engine.Physics.SurfaceMaterial","data":{"Bounciness":0.9}}""");
        t.Start(s =>
        {
            var settings = new PhysicsSettings();
            settings.Layers.SetRow(Sim.JellyInHole, 0);
            s.Settings[PhysicsSettings.SectionName] = settings.ToJson();

            var piece = s.CreateObject("piece");
            var hull = piece.Attach<HullCollider>();
            // The corners of a 4 by 1 by 4 block whose top face lies at y = 0, where the ray at
            // the end meets it.
            hull.SetPoints([new(-2, 0, -2), new(2, 0, -2), new(-2, 0, 2), new(2, 0, 2), new(-2, -1, -2), new(2, -1, -2), new(-2, -1, 2), new(2, -1, 2)]);
            hull.SurfaceNormal = Vector3.UnitY;
            hull.Material = t.Content.Load<SurfaceMaterial>("Materials/Bouncy");

            var main = s.CreateObject("main");
            main.Transform.Position = new Vector3(0, 0.5f, 0);
            main.Attach<PhysicsBody>().UseGravity = false;
            var bone = s.CreateObject("bone", main.Transform);
            bone.Transform.Position = new Vector3(1, 0.5f, 0);
            bone.Layer = Sim.JellyInHole;
            bone.Attach<PhysicsBody>().UseGravity = false;
            bone.Attach<BallCollider>().Radius = 0.1f;
            var link = bone.Attach<SpringLink>();
            link.ConnectedBody = main.Find<PhysicsBody>();
            link.AutoConfigureConnectedAnchor = false;
            link.ConnectedAnchor = new Vector3(0.5f, 0, 0);
            link.Strength = 300;
        }, "Built");
        t.Content.SaveScene(t.Scene, "Saved");
        t.Host.Scenes.Load("Saved");
        // Read after the load, so that the lookups below find the loaded objects and not those
        // built above.
        var s2 = t.Scene;

        var loadedHull = s2.FindObject("piece")!.Find<HullCollider>()!;
        Assert.Equal(8, loadedHull.Points.Count);
        Assert.Equal(Vector3.UnitY, loadedHull.SurfaceNormal);
        Assert.Equal(0.9f, loadedHull.Material!.Bounciness);
        var loadedLink = s2.FindObject("bone")!.Find<SpringLink>()!;
        // The reference must point to the body in the loaded scene, which shows that links between
        // objects are restored.
        Assert.Same(s2.FindObject("main")!.Find<PhysicsBody>(), loadedLink.ConnectedBody);
        Assert.False(PhysicsModule.Of(s2).Settings.Layers.Touches(Sim.JellyInHole, 0));

        t.Host.RunFor(2);
        // Pulled from 0.5 away to within its default tolerance of 0.025.
        Assert.True(loadedLink.CurrentDistance < 0.03f, $"{loadedLink.CurrentDistance}");
        // Mask 1 has just bit 0 set, so the ray sees layer 0. The full name is needed because
        // plain Physics means this test's own namespace here.
        Assert.True(Wobblepath.Engine.Physics.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, 1));
        Assert.Same(loadedHull, hit.Collider);
    }
}
