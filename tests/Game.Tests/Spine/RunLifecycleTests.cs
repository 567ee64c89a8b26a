/*
 * Follows one won run and checks when its controllers start and stop. The start is published on
 * the game channel and the finish on the gameplay channel, and the states are read from
 * controllers that GameController keeps in private fields.
 */
using System.Reflection;
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Progress.Level;

namespace Game.Tests.Spine;

public class RunLifecycleTests
{
    /// <summary>
    /// Takes the root's second child, the game controller, and reads a field declared on
    /// GameController; call it after LoadGame, when the tree exists.
    /// </summary>
    private static BaseController Sub(SpineFixture f, string name)
    {
        var children = (IReadOnlyList<IController>)typeof(BaseController).GetField("children", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(f.Root)!;
        var game = children[1];
        return (BaseController)typeof(GameController).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(game)!;
    }

    [Fact]
    public void ARunAnnouncesItsStartAndTheResultsStopOnceTheyAreOver()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        var heard = new List<GameplayState>();
        f.Resolve<GameplayStateObserver>().Subscribe(heard.Add);
        var states = f.Resolve<GameStateObserver>();
        states.Publish(GameState.Gameplay);
        // the start is told to every listener, though the channel already held it
        Assert.Equal([GameplayState.Start], heard);

        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        var results = Sub(f, "resultsController");
        // Still running right after the publish, because the won sequence waits before moving on;
        // the stop is checked once Continue is reached.
        Assert.Equal(ControllerState.Running, results.State);
        Assert.True(f.Game.Host.RunUntil(() => states.Value == GameState.Continue, 120));
        Assert.Equal(ControllerState.Stopped, results.State);
        Assert.Equal(ControllerState.Stopped, Sub(f, "gameplayController").State);
    }
}
