/*
 * Plays a run to a win and checks how the victory rays of the progress menu grow and turn. The
 * private field reader takes the rays and their two speeds from the menu itself, so the expected
 * numbers follow the scene's settings. The win flag is set before Finish is published, and each
 * later frame is run by hand.
 */
using System.Numerics;
using System.Reflection;
using Game.Gameplay;
using Game.Tests.Play;
using Progress.Level;
using UserInterface.ProgressMenu;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;

namespace Game.Tests.Screens;

public class VictoryRaysTests
{
    private static T Field<T>(object o, string name) => (T)o.GetType().GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(o)!;

    [Fact]
    public void AWonRunsRaysGrowFromNothingAndSpinAtTheirSpeed()
    {
        using var f = new PlayFixture();
        f.PressStart();
        f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        var menu = f.Game.Scene.Find<ProgressMenuUI>(true)!;
        var rays = Field<Transform>(menu, "victoryRays");
        float spin = Field<float>(menu, "rotationSpeed"), grow = Field<float>(menu, "scaleSpeed");
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.Game.Host.RunFrame();
        // the first step comes with the finish, the second with the frame: each a 60th of a second's share
        float step = grow / 60f;
        // Each step closes the same share of the gap left to 1: with a share of 0.1 two steps give
        // 1 - 0.9 * 0.9 = 0.19.
        Assert.Equal(1 - (1 - step) * (1 - step), rays.LocalScale.X, 3);
        // a frame turns them by their speed times the frame's (game) time
        var last = rays.LocalRotation;
        f.Game.Host.RunFrame();
        float dt = f.Game.Host.Clock.FrameDelta;
        Assert.True(dt > 0);
        Assert.Equal(spin, Rotations.Angle(last, rays.LocalRotation) / dt, spin * 0.05f);
        var turn = Quaternion.Conjugate(last) * rays.LocalRotation;
        // A quaternion and its negative are the same rotation, so W is made positive before the
        // sign of Z is read as the direction.
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        Assert.True(turn.Z * MathF.Sign(spin) > 0, $"about +z: {turn}");
    }
}
