/*
 * Builds a complete but tiny game scene from JSON written at run time, for tests that need the
 * real installer and controllers. The constructor sets up the host, a store in its own folder and
 * the content, but does not load the scene. Tests adjust files or saves, call LoadGame, and then
 * use the helpers, which look into the current scene. Disposing ends the game and removes the
 * store's folder.
 */
using Dependencies.Core.Controllers;
using Game;
using Wobblepath.Engine.Storage;

namespace Game.Tests.Spine;

/// <summary>A game scene over small content: a catalogue, level templates whose length tells them apart, the scales.</summary>
public sealed class SpineFixture : IDisposable
{
    public readonly GameHost Game;
    /// <summary>
    /// A unique folder per fixture keeps tests from seeing each other's saves.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "wobble-store-" + Guid.NewGuid().ToString("N"));
    public KeyValueStore Store;

    /// <summary>
    /// Without templates each catalogue number gets one; passing a shorter list leaves a level
    /// listed without its prefab. An empty catalogue is kept as given, as just null selects the
    /// default 1, 2, 3.
    /// </summary>
    public SpineFixture(int[]? catalogue = null, int[]? templates = null, bool failFast = true)
    {
        Game = new GameHost(failFast: failFast);
        Store = new KeyValueStore(DataDir);
        // The store is registered before a scene loads, so the game reads and writes the same
        // store that tests inspect.
        Game.Host.SetService(Store);
        catalogue ??= [1, 2, 3];
        // Three dollar signs make triple braces the insertion mark, so the braces of the JSON stay
        // literal; catalogue 5, 6, 7 gives "levels":[5,6,7].
        Game.Write("Settings/LevelsContainer.json", $$$"""{"kind":"settings","type":"Levels.LevelsContainer","data":{"levels":[{{{string.Join(",", catalogue)}}}]}}""");
        Game.Write("Settings/ColorsPalletApplier.json", """{"kind":"settings","type":"Visuals.ColorPalletes.ColorsPalletApplier","data":{}}""");
        Game.Write("Settings/JellyMovementSettings.json", """{"kind":"settings","type":"Jelly.Movement.JellyMovementSettings","data":{"MovementDelay":0.5,"AliveRayLength":8,"AliveRayTimout":1000}}""");
        Game.Write("Settings/CameraSettings.json", """{"kind":"settings","type":"GameCamera.CameraSettings","data":{"OffsetFromFinish":5}}""");
        Game.Write("Prefabs/LibraObject.json", """{"kind":"template","root":{"name":"LibraObject","components":[{"type":"Game.Results.Libra.LibraObject"}]}}""");
        // the won sequence with no waits: an instant jump, fill and figure
        Game.Write("Settings/LibraSettings.json", """{"kind":"settings","type":"Game.Results.Libra.LibraSettings","data":{}}""");
        Game.Write("Settings/CollectionsSettings.json", """{"kind":"settings","type":"Game.Collections.Overview.CollectionsSettings","data":{}}""");
        Game.Write("Prefabs/VFX/ConfettiEffect.json", """{"kind":"template","root":{"name":"ConfettiEffect","components":[{"type":"Dependencies.VFX.Effects.ConfettiEffect"}]}}""");
        Game.Write("Prefabs/CollectionItems/Bear.json", """{"kind":"template","root":{"name":"Bear","components":[{"type":"Game.Collections.Items.BaseCollectionItem"}]}}""");
        // Length and finish are ten times the number, so level 4 is 40 long and ends at z = 40;
        // BuiltLevel divides by ten to recognise it.
        foreach (var n in templates ?? catalogue)
            Game.Write($"Prefabs/Levels/{n}.json",
                "{\"kind\":\"template\",\"root\":{\"name\":\"Level" + n + "\",\"components\":[{\"type\":\"Levels.Level.LevelObject\",\"fields\":{\"info\":{\"Length\":" + n * 10 + ",\"FinishPosition\":[0,0," + n * 10 + "]}}}]}}");
        // References between objects use the numeric ids, so WorldCamera's 3 must not clash with
        // the jelly's 11 to 14. The jelly text is put in by Replace because this string has no
        // interpolation.
        Game.Write("Scenes/Game.json", """
        {"kind":"scene","name":"Game","objects":[
          {"name":"DependenciesInstaller","components":[{"type":"DependenciesInstaller"}]},
          {"name":"Cameras","components":[{"type":"GameCamera.CamerasContainer","fields":{"worldCamera":{"ref":3}}}]},
          {"name":"WorldCamera","id":3,"components":[{"type":"Wobblepath.Engine.Rendering.ViewCamera"}]},
          @JELLY@
          {"name":"Entrypoint","components":[{"type":"Game.Entrypoint"}]}
        ]}
        """.Replace("@JELLY@", JellyObject));
    }

    /// <summary>The smallest jelly every gameplay controller can be injected with (ids 11 to 14).</summary>
    public const string JellyObject = """
        {"name":"Jelly","layer":9,"components":[
          {"type":"Wobblepath.Engine.Physics.PhysicsBody","id":11},
          {"type":"Wobblepath.Engine.Physics.BallCollider"},
          {"type":"Jelly.BonesUpdater","id":12},
          {"type":"Jelly.JellySizeUpdater","id":13,"fields":{"modelTransform":{"ref":14},"bonesUpdater":{"ref":12}}},
          {"type":"Jelly.JellyViewObject","fields":{"rb":{"ref":11},"sizeUpdater":{"ref":13},"bonesUpdater":{"ref":12}}},
          {"type":"Jelly.JellyCollectingObserver"}],
         "children":[{"name":"Model","id":14}]},
        """;

    /// <summary>
    /// Kept apart from the constructor so that a test can first overwrite settings or store values
    /// that are read at startup.
    /// </summary>
    public void LoadGame() => Game.Host.Scenes.Load("Game");

    /// <summary>
    /// Asks the container of the current scene, so the same call gives a different object after a
    /// reload, and it fails before LoadGame.
    /// </summary>
    public T Resolve<T>() where T : class => Game.Scene.Container!.Resolve<T>();

    public Entrypoint Entry => Game.Scene.Find<Entrypoint>()!;

    /// <summary>The level number of the built level (its length is ten times the number).</summary>
    public int BuiltLevel => (int)(Resolve<Levels.Level.Data.LevelInfoContainer>().Info.Length / 10);

    /// <summary>
    /// The top of the current scene's controller tree; keep the result before a reload if the old
    /// tree is to be checked.
    /// </summary>
    public BaseController Root => (BaseController)Entry.GameController!;

    public void Dispose()
    {
        Game.Dispose();
        // The game is shut down before its folder is deleted. A folder that was never created also
        // raises an IOException, so a test without saves ends normally.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
