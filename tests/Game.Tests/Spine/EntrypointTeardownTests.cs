/*
 * Tears the controller tree down by reloading the scene and checks that it ends disposed, with no
 * error, whichever states its parts were in. The theory starts the shipped game, optionally plays
 * into a run, then overwrites the states of two controllers by reflection before the reload.
 * References to the old tree are taken first, since lookups afterwards reach the new scene. A
 * separate fact checks the clock settings that loading the game scene leaves behind.
 */
using System.Reflection;
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Game.Tests.Play;

namespace Game.Tests.Spine;

/// <summary>The controller tree torn down with the shipped scene (mid-run where the game loop runs), whole or as if its start had stopped part-way.</summary>
public class EntrypointTeardownTests
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>
    /// Writes the private field directly, so no start or stop logic runs and the tree looks as if
    /// its start had broken off at that point.
    /// </summary>
    private static void SetState(BaseController c, ControllerState s) => typeof(BaseController).GetField("state", Private)!.SetValue(c, s);

    public static TheoryData<ControllerState, ControllerState> Shapes => new()
    {
        // the player progress controller's state, the game loop's (which runs the gameplay)
        { ControllerState.Running, ControllerState.Running },
        { ControllerState.Running, ControllerState.Inited },
        { ControllerState.Inited, ControllerState.Running },
        { ControllerState.Inited, ControllerState.Inited },
        { ControllerState.None, ControllerState.Running },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ARestartStopsWhatRunsAndDisposesTheWholeTreeWithoutAnError(ControllerState progress, ControllerState loop)
    {
        using var f = new PlayFixture();
        // a game loop that never started has started no run either
        bool run = loop == ControllerState.Running;
        // Gameplay has to be really running before the states are forced, otherwise the reload
        // would have no live run to stop.
        if (run)
        {
            f.PressStart();
            f.RunUntil(() => f.Gameplay == GameplayState.InGame, 4);
        }
        var entry = f.Game.Scene.Find<Entrypoint>()!;
        var root = (BaseController)entry.GameController!;
        var children = (IReadOnlyList<IController>)typeof(BaseController).GetField("children", Private)!.GetValue(root)!;
        var (player, game) = ((BaseController)children[0], (BaseController)children[1]);
        Assert.IsType<Progress.PlayerProgressController>(player);
        Assert.IsType<GameController>(game);
        var gameplay = (BaseController)typeof(GameController).GetField("gameplayController", Private)!.GetValue(game)!;
        // Confirms the starting point: in a run the gameplay controller is Running, and without
        // one it has merely been initialised.
        Assert.Equal(run ? ControllerState.Running : ControllerState.Inited, gameplay.State);
        SetState(player, progress);
        SetState(game, loop);

        f.Resolve<GameLoader>().ReloadGame();
        // One frame is run after the reload request, and the old controllers are judged after it.
        f.Game.Host.RunFrame();
        Assert.Empty(f.Errors);
        Assert.All(new[] { root, player, game, gameplay }, c => Assert.Equal(ControllerState.Disposed, c.State));
        Assert.NotNull(f.Game.Scene.Find<Entrypoint>());
    }

    [Fact]
    public void TheSceneRunsAtSixtyFramesASecondWithoutWaitingForTheScreen()
    {
        using var g = new GameHost(contentRoot: Wobblepath.Engine.Content.ContentLibrary.LocateRoot(), failFast: true);
        var clock = g.Host.Clock;
        // Both clock values start out different from the expected ones, so the final check passes
        // only if loading the scene changed them.
        clock.TargetFrameRate = 30;
        clock.VSync = true;
        // A new folder name per run keeps earlier saves from influencing the start.
        g.Host.SetService(new Wobblepath.Engine.Storage.KeyValueStore(Path.Combine(Path.GetTempPath(), "wobble-entry-" + Guid.NewGuid().ToString("N"))));
        g.Host.Scenes.Load(GameLoader.GameScene);
        g.Host.RunFrame();
        Assert.Equal((60, false), (clock.TargetFrameRate, clock.VSync));
    }
}
