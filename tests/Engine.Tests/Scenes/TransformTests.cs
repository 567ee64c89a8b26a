using System.Numerics;
using Wobblepath.Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("scaled")]
    [InlineData("re-parented")]
    public void AWorldPoseSetUnderAChangedAncestorLandsWhereAsked(string change)
    {
        // Setting a world pose goes through the parent's inverse, which is kept between changes: any change
        // up the chain, not only to the parent itself, must make it stale.
        using var host = new TestHost();
        Transform top = null!, other = null!, parent = null!, child = null!;
        host.Start(s =>
        {
            top = s.CreateObject("top").Transform;
            other = s.CreateObject("other").Transform;
            other.Position = new Vector3(-4, 0, 9);
            parent = s.CreateObject("parent", top).Transform;
            parent.LocalPosition = new Vector3(1, 2, 3);
            child = s.CreateObject("child", parent).Transform;
        });
        child.Position = new Vector3(5, 5, 5);

        switch (change)
        {
            case "moved": top.Position = new Vector3(10, 0, 0); break;
            case "turned": top.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f); break;
            case "scaled": top.LocalScale = new Vector3(2, 3, 0.5f); break;
            case "re-parented": parent.SetParent(other, keepWorldPose: false); break;
        }
        // the parent's own pose is read first (as the renderer or physics would), so the change is seen
        // through the kept inverse, not through a pose still waiting to be worked out
        _ = parent.Position;
        var target = new Vector3(-2, 7, 1);
        child.Position = target;

        Assert.True(Vector3.Distance(target, child.Position) < 1e-4f, $"{change}: at {child.Position}");
        var local = new Vector3(0.3f, -1, 2);
        Assert.True(Vector3.Distance(local, parent.PointToLocal(parent.PointToWorld(local))) < 1e-4f, change);
    }
}
