/*
 * Follows the game's flow from menu through a run to the results and the next scene, over the
 * small content of SpineFixture. Tests drive it by publishing on the state channels, as the
 * controllers react to those, and mark a win through LevelProgressContainer before publishing
 * Finish. They then look at controller states, the level that was built and the values in the
 * key-value store. Channels and controllers belong to one scene, so what a test needs from the old
 * scene must be taken before a reload.
 */
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Integration;
using Levels.Level.Data;
using Progress;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Storage;

namespace Game.Tests.Spine;

public class GameFlowTests
{
    /// <summary>
    /// Relies on the root's child order: the player progress controller is at 0 and the game
    /// controller at 1.
    /// </summary>
    static GameController GameControllerOf(SpineFixture f) => (GameController)ChildrenOf(f.Root)[1];

    /// <summary>
    /// The lookup names BaseController itself, because reflection on a derived type does not return
    /// private fields of its base.
    /// </summary>
    static IReadOnlyList<IController> ChildrenOf(BaseController c) =>
        (IReadOnlyList<IController>)typeof(BaseController).GetField("children", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;

    /// <summary>
    /// Searches the object's runtime type, so a private field has to be declared on that exact
    /// class; a wrong name gives null and the test fails with an exception.
    /// </summary>
    static T Field<T>(object o, string name) =>
        (T)o.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(o)!;

    [Fact]
    public void SceneStartBuildsTheTreeInMenu()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        Assert.Equal(GameState.Menu, f.Resolve<GameStateObserver>().Value);
        Assert.Equal(GameplayState.Start, f.Resolve<GameplayStateObserver>().Value);
        var game = GameControllerOf(f);
        Assert.Equal(ControllerState.Running, game.State);
        Assert.Equal(ControllerState.Inited, Field<BaseController>(game, "gameplayController").State);
        Assert.Equal(ControllerState.Inited, Field<BaseController>(game, "resultsController").State);
        // The default catalogue is 1, 2, 3 and nothing is stored, so the first entry is built:
        // length 10, divided by 10, is 1.
        Assert.Equal(1, f.BuiltLevel);
        // This is the finish position of level 1 in the fixture's template, 1 * 10 along z, so the
        // scales have been moved to the end of the level.
        Assert.Equal(new System.Numerics.Vector3(0, 0, 10), f.Game.Scene.FindObject("LibraObject")!.Transform.Position);
        Assert.NotNull(f.Game.Scene.FindObject("TicksObserver"));
    }

    [Fact]
    public void AWonRunSavesBothKeysAndReachesContinue()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        var states = new List<GameState>();
        var gameStates = f.Resolve<GameStateObserver>();
        // Subscribing does not replay the current Menu value, which is why the list checked at the
        // end begins with Gameplay.
        gameStates.Subscribe(states.Add);
        // Publishing runs the listeners before it returns, so the controllers can be checked on
        // the next lines without running a frame.
        gameStates.Publish(GameState.Gameplay);
        var gameplay = (GameplayController)Field<IController>(GameControllerOf(f), "gameplayController");
        Assert.Equal(ControllerState.Running, gameplay.State);
        Assert.All(ChildrenOf((BaseController)gameplay.Controllers!), c => Assert.Equal(ControllerState.Running, ((BaseController)c).State));

        // The win must be set before Finish is published, because saving happens inside that
        // publish; ALostRunSavesNothingAndContinuesWithinThePublish shows the outcome without it.
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        // The stored value is a position in the catalogue, so the first level is 0; the default of
        // -1 tells a missing key from a real 0.
        Assert.Equal(0, f.Store.GetInt(PlayerSaves.LastLevelKey, -1));
        // The level number counts from 1, so one win makes it 2. The default of 1 would show up if
        // nothing had been saved.
        Assert.Equal(2, f.Store.GetInt(PlayerSaves.IncrementedLevelKey, 1));
        Assert.Equal(ControllerState.Stopped, gameplay.State);
        Assert.All(ChildrenOf((BaseController)gameplay.Controllers!), c => Assert.Equal(ControllerState.Stopped, ((BaseController)c).State));
        // the results wait half a second of real time before the collection
        Assert.True(f.Game.Host.RunUntil(() => gameStates.Value == GameState.Continue, 120));
        Assert.Equal([GameState.Gameplay, GameState.Results, GameState.Continue], states);
    }

    [Fact]
    public void AWinReachesTheDiskInOneWriteWithItsFillAndTheFigureStillFillsFromTheOldValue()
    {
        using var f = new SpineFixture();
        // Replaces the fixture's settings file before the scene loads, giving each win a fill of
        // 0.25 so that the stored change can be measured.
        f.Game.Write("Settings/CollectionsSettings.json", """{"kind":"settings","type":"Game.Collections.Overview.CollectionsSettings","data":{"SizeToFillValue":0.25}}""");
        var bear = new Game.Collections.CollectionsProgressContainer().GetKey(Game.Collections.Items.CollectionItemType.Bear);
        Assert.Equal("CollectionItemProgressKey-Bear", bear);    // players' saved fill lives under this key
        // The old fill is stored before loading, so the game starts from 0.5 and one win should
        // bring it to 0.75.
        f.Store.SetFloat(bear, 0.5f);
        f.LoadGame();
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        // Counted after the start of the run, so that commits made while loading do not blur the
        // single write expected from the win.
        long before = f.Store.Commits;

        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);

        // what a process killed right now would find
        Assert.Equal(before + 1, f.Store.Commits);
        // A second store over the same folder shows what is on disk and not what the first one
        // holds in memory; any message it reports fails the test.
        var disk = new KeyValueStore(f.DataDir, w => Assert.Fail(w));
        Assert.Equal(0, disk.GetInt(PlayerSaves.LastLevelKey, -1));
        Assert.Equal(2, disk.GetInt(PlayerSaves.IncrementedLevelKey, -1));
        Assert.Equal(0.75f, disk.GetFloat(bear, -1f));

        // the fill sequence shows the staged fill, from the value before the win, and writes nothing more
        var command = f.Resolve<global::Core.Commands.CommandsFactory>().BuildAwaitable<Game.Collections.Overview.ProcessCollectionCommand>();
        // The command is built after the save, yet must still start at 0.5; reading the stored
        // 0.75 as its start would leave the player no visible progress.
        Assert.Equal((0.5f, 0.75f), (command.StartValue, command.EndValue));
        Assert.True(f.Game.Host.RunUntil(() => f.Resolve<GameStateObserver>().Value == GameState.Continue, 120));
        // The count is compared again after the whole sequence, which proves that showing the fill
        // causes no second commit.
        Assert.Equal(before + 1, f.Store.Commits);
        Assert.Equal(0.75f, new KeyValueStore(f.DataDir).GetFloat(bear, -1f));
    }

    /// <summary>
    /// With 0.25 per win: 0.2 becomes 0.45; -1e30 reads as 0 and becomes 0.25; 5 reads as just
    /// below 1, passes 1 with the win and is stored as 0. Level -7 reads as 1 and becomes 2, while
    /// int.MaxValue stays put instead of overflowing to a negative number.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0.2f, int.MaxValue, 0.45f)]   // the level number saturates
    [InlineData(-7, -1e30f, 2, 0.25f)]                      // damaged values read as the nearest in range
    [InlineData(3, 5f, 4, 0f)]                              // a fill above the range completes the figure
    public void DamagedSavesAreReadInsideTheirRange(int storedLevel, float storedFill, int levelAfterWin, float fillAfterWin)
    {
        using var f = new SpineFixture();
        f.Game.Write("Settings/CollectionsSettings.json", """{"kind":"settings","type":"Game.Collections.Overview.CollectionsSettings","data":{"SizeToFillValue":0.25}}""");
        var bear = new Game.Collections.CollectionsProgressContainer().GetKey(Game.Collections.Items.CollectionItemType.Bear);
        f.Store.SetInt(PlayerSaves.IncrementedLevelKey, storedLevel);
        f.Store.SetFloat(bear, storedFill);
        f.LoadGame();
        Assert.Equal(Math.Max(1, storedLevel), f.Resolve<PlayerProgress>().IncrementedLevelIndex);
        // BitDecrement(1f) is the largest float below 1, so a full figure is outside the range
        // that may be read back.
        Assert.InRange(f.Resolve<Game.Collections.CollectionsProgressContainer>().Get(Game.Collections.Items.CollectionItemType.Bear), 0f, MathF.BitDecrement(1f));

        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);

        Assert.Equal(levelAfterWin, f.Store.GetInt(PlayerSaves.IncrementedLevelKey));
        // Compared to five decimals, because adding 0.25 to a stored float need not give the exact
        // literal.
        Assert.Equal(fillAfterWin, f.Store.GetFloat(bear, -1f), 5);
    }

    [Fact]
    public void ALostRunSavesNothingAndContinuesWithinThePublish()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        var gameStates = f.Resolve<GameStateObserver>();
        gameStates.Publish(GameState.Gameplay);
        // Won was not set, so this counts as a loss. No frame is run before the next check, so
        // Continue must be reached inside this call.
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        Assert.Equal(GameState.Continue, gameStates.Value);
        Assert.False(f.Store.HasKey(PlayerSaves.LastLevelKey));
        Assert.False(f.Store.HasKey(PlayerSaves.IncrementedLevelKey));
    }

    /// <summary>
    /// Plays one full round and leaves the fixture on the next scene. The result of RunUntil is not
    /// checked here, so a round that hangs shows up in the caller's assertions on levels and saves.
    /// </summary>
    static void WinAndReload(SpineFixture f)
    {
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        f.Resolve<LevelProgressContainer>().SetWon(true);
        f.Resolve<GameplayStateObserver>().Publish(GameplayState.Finish);
        f.Game.Host.RunUntil(() => f.Resolve<GameStateObserver>().Value == GameState.Continue, 120);
        f.Resolve<Game.GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
    }

    [Fact]
    public void TheCatalogueWrapsAndReloadsStartFresh()
    {
        using var f = new SpineFixture([5, 6, 7]);
        f.LoadGame();
        var firstChannel = f.Resolve<GameStateObserver>();
        var seen = new List<int> { f.BuiltLevel };
        // Each win stores the position just played and the next scene builds the one after it: 5
        // stores 0, 6 stores 1, 7 stores 2, then (2 + 1) mod 3 is 0 and level 5 returns. The level
        // number keeps counting and goes from 1 to 4.
        for (int i = 0; i < 3; i++)
        {
            WinAndReload(f);
            seen.Add(f.BuiltLevel);
        }
        Assert.Equal([5, 6, 7, 5], seen);
        Assert.Equal(4, f.Resolve<PlayerProgress>().IncrementedLevelIndex);
        Assert.Equal(2, f.Store.GetInt(PlayerSaves.LastLevelKey, -1));
        Assert.NotSame(firstChannel, f.Resolve<GameStateObserver>());
        Assert.Equal(GameState.Menu, f.Resolve<GameStateObserver>().Value);
        Assert.Empty(f.Game.Errors);
    }

    /// <summary>
    /// For -5 the next position is -4, and C#'s % alone would give -1; the expected 2 is the
    /// remainder brought into the range 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]     // from a longer catalogue: (7 + 1) mod 3
    [InlineData(-5, 2)]    // a damaged negative position still lands inside
    public void AStoredPositionOutsideTheCatalogueStillPicksOne(int stored, int expectedPosition)
    {
        using var f = new SpineFixture([1, 2, 3]);
        f.Store.SetInt(PlayerSaves.LastLevelKey, stored);
        f.LoadGame();
        // The catalogue is 1, 2, 3, so the level at position p is number p + 1.
        Assert.Equal(expectedPosition + 1, f.BuiltLevel);
    }

    [Fact]
    public void RestartDuringPlayAndQuitFromTheMenuTearDownCleanly()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        // Kept before the reload, since f.Root looks the controller up in whichever scene is
        // current.
        var root = f.Root;
        f.Resolve<Game.GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
        Assert.Equal(ControllerState.Disposed, root.State);
        var second = f.Root;
        f.Game.Host.Dispose(); // leaving from the menu
        Assert.Equal(ControllerState.Disposed, second.State);
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void AfterARestartNoOldControllerReactsToItsOldChannels()
    {
        using var f = new SpineFixture();
        f.LoadGame();
        f.Resolve<GameStateObserver>().Publish(GameState.Gameplay);
        // every controller of the tree: the children and the ones a controller keeps in its own fields
        var old = new HashSet<BaseController>(ReferenceEqualityComparer.Instance);
        void Walk(BaseController c)
        {
            // Add returns false for a controller already visited, which ends the recursion when
            // controllers refer to each other or are reachable by two ways.
            if (!old.Add(c)) return;
            foreach (var child in ChildrenOf(c)) if (child is BaseController b) Walk(b);
            // Climbs the base classes with DeclaredOnly, because private fields of a base class
            // are missing from a derived type's field list.
            for (var t = c.GetType(); t != null; t = t.BaseType)
                foreach (var field in t.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
                    if (field.GetValue(c) is BaseController held) Walk(held);
        }
        Walk(f.Root);
        // Resolved before the reload; afterwards the same calls would return the new scene's
        // channels and the test would publish to live listeners.
        var (oldGameplay, oldGame, oldProgress) = (f.Resolve<GameplayStateObserver>(), f.Resolve<GameStateObserver>(), f.Resolve<LevelProgressContainer>());
        f.Resolve<Game.GameLoader>().ReloadGame();
        f.Game.Host.RunFrame();
        // Guards the next check, as Assert.All passes on an empty set and a walk that found
        // nothing would look like success.
        Assert.True(old.Count > 5, $"{old.Count} controllers");
        Assert.All(old, c => Assert.Equal(ControllerState.Disposed, c.State));

        // a win announced on the old scene's channels saves nothing and starts nothing
        oldProgress.SetWon(true);
        oldGameplay.Publish(GameplayState.Finish);
        oldGame.Publish(GameState.Results);
        // Two seconds cover the half-second wait of the results, so a late reaction from an old
        // controller would have had time to appear.
        f.Game.Host.RunFor(2);
        Assert.False(f.Store.HasKey(PlayerSaves.IncrementedLevelKey));
        Assert.Equal(GameState.Menu, f.Resolve<GameStateObserver>().Value);
        Assert.Empty(f.Game.Errors);
    }

    [Fact]
    public void AnEmptyCatalogueAndAMissingTemplateFailClearly()
    {
        // With failFast off the errors are collected in the list, where the test can read their
        // text.
        using (var f = new SpineFixture([], failFast: false))
        {
            f.LoadGame();
            Assert.Contains(f.Game.Errors, e => e.Contains("Settings/LevelsContainer") && e.Contains("no levels"));
        }
        // Position 0 is stored, so the next one is (0 + 1) mod 2 = 1, which is level 4. Just level
        // 1 has a template, so building it must report the missing path.
        using (var f = new SpineFixture([1, 4], templates: [1], failFast: false))
        {
            f.Store.SetInt(PlayerSaves.LastLevelKey, 0);
            f.LoadGame();
            Assert.Contains(f.Game.Errors, e => e.Contains("Prefabs/Levels/4"));
        }
    }

    [Fact]
    public void AttributionStartsOnlyWithACompleteKeyAndNeverPrintsIt()
    {
        var said = new List<string>();
        // The log sink and the service's settings are static and shared with other tests, so they
        // are remembered here and put back in the finally block.
        var previous = EngineLog.Sink;
        EngineLog.Sink = said.Add;
        var previousSettings = AnalyticsIntegrationService.Settings;
        try
        {
            using var f = new SpineFixture();
            f.LoadGame();
            var sdk = new OfflineAttributionSdk();
            AnalyticsIntegrationService.Sdk = sdk;
            AnalyticsIntegrationService.Settings = () => new AttributionSettings { DeveloperKey = "shortkey", AppId = "app.id", CallbackObjectName = "Receiver" };
            // Attaching the component is what triggers the attempt to start, so the SDK and
            // settings have to be in place first.
            f.Game.Scene.CreateObject("a").Attach<AnalyticsIntegrationService>();
            Assert.False(sdk.Started);
            Assert.Contains(said, s => s.Contains("not started") && !s.Contains("shortkey"));

            AnalyticsIntegrationService.Settings = () => new AttributionSettings { DeveloperKey = "abcdefghij0123456789XY", AppId = "app.id", CallbackObjectName = "Receiver" };
            // A second object is used because the first component has already made its attempt;
            // the call list then shows key and app id set before Start.
            f.Game.Scene.CreateObject("b").Attach<AnalyticsIntegrationService>();
            Assert.Equal(["SetDeveloperKey", "SetAppId", "Start"], sdk.Calls);
            Assert.DoesNotContain(said, s => s.Contains("abcdefghij0123456789XY"));
        }
        finally
        {
            EngineLog.Sink = previous;
            AnalyticsIntegrationService.Settings = previousSettings;
            AnalyticsIntegrationService.Sdk = new OfflineAttributionSdk();
        }
    }

    /// <summary>
    /// Info hands out a value, so changing the copy to 9 leaves the stored 5 alone; writers have to
    /// go through Set. Before the first Set it reads as the default value.
    /// </summary>
    [Fact]
    public void ReadingTheLevelInfoGivesACopy()
    {
        var c = new LevelInfoContainer();
        Assert.Equal(default, c.Info);
        c.Set(new LevelInfo { Length = 5 });
        var copy = c.Info;
        copy.Length = 9;
        Assert.Equal(5, c.Info.Length);
    }
}
