using System.Numerics;
using Dependencies.Core.Extentions.Injection;
using GameCamera;
using GameCamera.Data;
using GameCamera.Movement;
using Levels.Level.Data;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.World;

public class CameraTests
{
    public sealed class CameraInstaller : Installer
    {
        public override void InstallBindings(Container c)
        {
            c.BindNewComponent<TicksObserver>("TicksObserver");
            c.BindSingle<LevelInfoContainer>();
            c.BindSingle<CameraMovementFactory>();
        }
    }

    sealed class Fixture : IDisposable
    {
        public readonly GameHost Game = new();
        public SceneObject Camera = null!, Jelly = null!;
        public Fixture()
        {
            Game.Start(scene =>
            {
                scene.CreateObject("Installer").Attach<CameraInstaller>();
                Camera = scene.CreateObject("Camera");
                Jelly = scene.CreateObject("Jelly");
            });
            Game.Scene.Container!.Resolve<LevelInfoContainer>().Set(new LevelInfo { Length = 100 });
        }

        public InGameCameraMovement Follow(CameraSettings s) =>
            Game.Scene.Container!.Resolve<CameraMovementFactory>().Build<InGameCameraMovement>(Camera.Transform, Jelly.Transform, s);

        public void Dispose() => Game.Dispose();
    }

    static CameraSettings Settings(Vector3 speed, float offsetFromFinish = 10, float rotationSpeed = 0) => new()
    {
        InGameFollow = new FollowMovementData { Speed = speed, TargetOffset = new Vector3(0, 5, -6), Rotation = new Vector3(30, 0, 0) },
        OffsetFromFinish = offsetFromFinish,
        RotationSpeed = rotationSpeed,
        FollowDamping = FloatCurve.Linear(0, 1, 1, 0),
    };

    [Fact]
    public void FollowsPerAxisNeverBackAlongZAndStopsBeforeTheFinish()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(0, 5, -6);
        var follow = f.Follow(Settings(new Vector3(60, 60, 3)));

        // sideways: at once (speed × dt = 1)
        f.Jelly.Transform.Position = new Vector3(2, 0, 0);
        f.Game.Host.RunFrame();
        Assert.Equal(2f, f.Camera.Transform.Position.X, 4);

        // the jelly rolls back: the camera's z stays
        f.Jelly.Transform.Position = new Vector3(2, 0, 20);
        f.Game.Host.RunFrames(30);
        float z = f.Camera.Transform.Position.Z;
        f.Jelly.Transform.Position = new Vector3(2, 0, 5);
        f.Game.Host.RunFrames(30);
        Assert.True(f.Camera.Transform.Position.Z >= z - 1e-4f);

        // the jelly runs on far past the length at 15 m/s: z comes to rest short of it, x and y still follow
        for (int i = 0; i < 800; i++)
        {
            f.Jelly.Transform.Position += new Vector3(0, 0, 0.25f);
            f.Game.Host.RunFrame();
        }
        float rest = f.Camera.Transform.Position.Z;
        f.Jelly.Transform.Position = new Vector3(-3, 1, 400);
        f.Game.Host.RunFrames(60);
        Assert.InRange(rest, 90f, 100f);
        Assert.Equal(rest, f.Camera.Transform.Position.Z, 3);
        Assert.Equal(new Vector2(-3, 6), new Vector2(f.Camera.Transform.Position.X, f.Camera.Transform.Position.Y));
        Assert.Equal(rest, follow.Position.Z, 3);
    }

    [Fact]
    public void EachAxisClosesAtItsOwnRatePerSecond()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(0, 5, -6);
        f.Follow(Settings(new Vector3(6, 3, 1.5f)));
        f.Jelly.Transform.Position = new Vector3(10, 10, 20);
        f.Game.Host.RunFrame();
        // a frame of 1/60 s closes the gap by rate / 60 on each axis (the damping is 1 this far from the finish)
        Assert.True(Vector3.Distance(new Vector3(10 * 0.1f, 5 + 10 * 0.05f, -6 + 20 * 0.025f), f.Camera.Transform.Position) < 1e-5f, $"{f.Camera.Transform.Position}");
    }

    [Theory]
    // (FallFollowDepth, the camera's height once the jelly has dropped 30 below the ground it left at y 0); NaN: left out
    [InlineData(1.5f, 3.5f)]
    [InlineData(0f, 5f)]
    [InlineData(-1f, -25f)]
    [InlineData(float.NaN, -25f)]
    public void AJellyThatLosesTheGroundIsFollowedDownOnlySoFar(float depth, float fallenY)
    {
        using var f = new Fixture();
        // a slab of ground, its top at y 0, from z 0 to 20
        var ground = f.Game.Scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 10);
        ground.Attach<Wobblepath.Engine.Physics.CuboidCollider>().Size = new Vector3(10, 1, 20);
        var s = Settings(new Vector3(60, 60, 60));
        if (!float.IsNaN(depth)) s.FallFollowDepth = depth;
        f.Follow(s);
        // over the ground its height is followed both ways: a hop and back down
        f.Jelly.Transform.Position = new Vector3(0, 1.5f, 10);
        f.Game.Host.RunFrame();
        Assert.Equal(6.5f, f.Camera.Transform.Position.Y, 3);
        f.Jelly.Transform.Position = new Vector3(0, 0.5f, 12);
        f.Game.Host.RunFrame();
        Assert.Equal(5.5f, f.Camera.Transform.Position.Y, 3);
        // past the ground's end the drop is followed down to the floor the setting leaves
        f.Jelly.Transform.Position = new Vector3(0, -29.5f, 24);
        f.Game.Host.RunFrame();
        Assert.Equal(fallenY + 0.5f, f.Camera.Transform.Position.Y, 3);
        // under the slab (it drifted there while falling) is no ground either
        f.Jelly.Transform.Position = new Vector3(0, -3f, 15);
        f.Game.Host.RunFrame();
        Assert.Equal(depth >= 0 ? 5.5f - depth : 2f, f.Camera.Transform.Position.Y, 3);   // NaN compares false: all the way down
    }

    [Fact]
    public void StandsStillWithoutRatesAndTurnsTowardsItsOrientationWithThem()
    {
        using var f = new Fixture();
        var start = new Vector3(1, 4, -5);
        f.Camera.Transform.Position = start;
        var still = f.Follow(Settings(Vector3.Zero));
        f.Jelly.Transform.Position = new Vector3(3, 0, 40);
        f.Game.Host.RunFrames(60);
        Assert.Equal(start, f.Camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, f.Camera.Transform.Rotation);
        still.Dispose();

        var turning = f.Follow(Settings(Vector3.Zero, rotationSpeed: 5));
        f.Game.Host.RunFrames(120);
        Assert.True(Rotations.Angle(f.Camera.Transform.Rotation, Rotations.FromEuler(30, 0, 0)) < 0.5f);
        turning.Dispose();
    }

    [Theory]
    // (OffsetFromFinish, camera z target, damping progress); the length is 100
    [InlineData(10, 80, 0)]
    [InlineData(10, 90, 0)]
    [InlineData(10, 95, 0.5)]
    [InlineData(10, 100, 1)]
    [InlineData(10, 130, 1)]
    [InlineData(0, 99.9, 0)]
    [InlineData(0, 100, 1)]
    [InlineData(-5, 104.9, 0)]
    [InlineData(-5, 105, 1)]
    public void DampingProgressRunsOverTheLastStretchAndStepsWithoutOne(float offset, float z, float expected)
    {
        using var f = new Fixture();
        var follow = f.Follow(Settings(Vector3.One, offset));
        Assert.Equal(expected, follow.DampingProgress(z), 4);
    }

    [Fact]
    public void WithoutADampingStretchTheCameraStopsAtTheFinishInsteadOfVanishing()
    {
        using var f = new Fixture();
        f.Camera.Transform.Position = new Vector3(0, 5, 80);
        f.Follow(Settings(new Vector3(5, 5, 5), offsetFromFinish: 0));
        f.Jelly.Transform.Position = new Vector3(0, 0, 200);
        f.Game.Host.RunFrames(120);
        var p = f.Camera.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"camera at {p}");
        Assert.Equal(80f, p.Z, 3);
    }
}
