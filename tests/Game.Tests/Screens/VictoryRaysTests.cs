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
        var before = rays.LocalRotation;
        f.Game.Host.RunFrame();
        // the first step comes with the finish, the second with the frame: each a 60th of a second's share
        float step = grow / 60f;
        Assert.Equal(1 - (1 - step) * (1 - step), rays.LocalScale.X, 3);
        f.Game.Host.RunFor(1);
        var turn = Quaternion.Conjugate(before) * rays.LocalRotation;
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        // near its speed a second (the results may slow the game clock a little)
        Assert.InRange(Rotations.Angle(before, rays.LocalRotation), spin * 0.6f, spin * 1.1f);
        Assert.True(turn.Z * MathF.Sign(spin) > 0, $"about +z: {turn}");
    }
}
