/*
 * Builds small rig templates from JSON text and checks that bad bone values or missing references
 * raise a ContentException whose message names the field. Data alters one value of a good set,
 * Bone wraps such a set in a component list, and Build loads the result in a fresh host and hands
 * back the exception, if there was one.
 */
using Wobblepath.Engine.Content;

namespace Game.Tests.JellyRig;

/// <summary>Rig values the physics cannot take are refused in content, naming the field.</summary>
public class RigContentTests
{
    private const string GoodData = """{"Radius":0.6,"Mass":0.1,"Drag":1,"AngularDrag":0.05,"ColliderRadius":0.15,"MinSpringDistance":0,"MaxSpringDistance":0.05,"SpringValue":150,"SpringDamper":2,"SpringTolerance":0.01}""";

    /// <summary>
    /// The pattern starts at the opening quote, so "Radius" does not match inside "ColliderRadius".
    /// The value runs up to the next comma or brace: Data("Mass", "0") turns "Mass":0.1 into
    /// "Mass":0.
    /// </summary>
    private static string Data(string? field, string value) =>
        field == null ? GoodData : System.Text.RegularExpressions.Regex.Replace(GoodData, $"\"{field}\":[^,}}]+", $"\"{field}\":{value}");

    /// <summary>
    /// Loading and building both run inside the recorded call, so a refusal at either step is
    /// caught. Null means that no ContentException came out.
    /// </summary>
    private static ContentException? Build(string components)
    {
        using var g = new GameHost();
        g.Write("Rig.json", "{\"kind\":\"template\",\"root\":{\"name\":\"Rig\",\"components\":[" + components + "]}}");
        var scene = g.Start(_ => { });
        return Record.Exception(() => Templates.Build(scene, g.Content.Load<TemplateAsset>("Rig"), null, g.Content)) as ContentException;
    }

    [Theory]
    [InlineData("Mass", "0")]
    [InlineData("Drag", "-1")]
    [InlineData("AngularDrag", "-1")]
    [InlineData("Radius", "-1")]
    [InlineData("ColliderRadius", "0")]
    [InlineData("MinSpringDistance", "-1")]
    [InlineData("MaxSpringDistance", "-1")]
    [InlineData("SpringValue", "-1")]
    [InlineData("SpringDamper", "-1")]
    [InlineData("SpringTolerance", "-1")]
    public void ABadBoneValueIsRefusedOnTheRigAndOnEachBone(string field, string value)
    {
        var rig = Build("""{"type":"Jelly.BonesUpdater","fields":{"boneData":""" + Data(field, value) + "}}");
        Assert.NotNull(rig);
        Assert.Contains($"boneData.{field}", rig!.Message);
        var bone = Build(Bone(Data(field, value)));
        Assert.NotNull(bone);
        Assert.Contains($"data.{field}", bone!.Message);
    }

    /// <summary>
    /// The refs point at the ids 1 to 3 of the components listed before the bone. Leaving one out
    /// drops the reference while the component itself stays in the list.
    /// </summary>
    private static string Bone(string data, string? without = null)
    {
        var refs = new[] { ("rb", 1), ("collider", 2), ("spring", 3) }.Where(r => r.Item1 != without).Select(r => $"\"{r.Item1}\":{{\"ref\":{r.Item2}}}");
        return """{"type":"Wobblepath.Engine.Physics.PhysicsBody","id":1},{"type":"Wobblepath.Engine.Physics.BallCollider","id":2},{"type":"Wobblepath.Engine.Physics.SpringLink","id":3},"""
            + "{\"type\":\"Jelly.Bone\",\"fields\":{" + string.Join(",", refs.Append("\"data\":" + data)) + "}}";
    }

    [Theory]
    [InlineData(null)]
    [InlineData("rb")]
    [InlineData("collider")]
    [InlineData("spring")]
    public void ABoneNeedsItsBodyColliderAndSpring(string? missing)
    {
        var e = Build(Bone(GoodData, missing));
        if (missing == null) { Assert.Null(e); return; }
        Assert.NotNull(e);
        Assert.Contains($"\"{missing}\"", e!.Message);
    }
}
