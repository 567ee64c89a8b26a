/*
 * Fills the scene's container with the services, settings and scene objects that injected methods
 * elsewhere ask for by type. InstallBindings registers a first group itself, then passes the same
 * container to four static helpers that cover settings, containers, factories and observers. The
 * helpers keep no state, so everything they do ends up in the container. The kind of binding
 * follows where the object comes from: a plain class, a component, an asset or a prefab.
 */
using Core.Commands;
using Dependencies.Core.Controllers;
using Dependencies.Core.Engine;
using Dependencies.Core.Extentions.Injection;
using Dependencies.VFX.Effects;
using Game;
using Game.Collections;
using Game.Collections.Overview;
using Game.Gameplay;
using Game.Results.Libra;
using GameCamera;
using GameCamera.Movement;
using Jelly;
using Jelly.Movement;
using Jelly.Parts;
using Levels;
using Levels.Level;
using Levels.Level.Data;
using Levels.Level.Generator;
using Levels.Obstacles;
using PlayerInput;
using Progress;
using Progress.Level;
using Visuals.ColorPalletes;
using Wobblepath.Engine.Injection;

/// <summary>The composition root of the game scene: one instance of every shared service.</summary>
public class DependenciesInstaller : Installer
{
    public override void InstallBindings(Container container)
    {
        container.BindSceneComponent<JellyCollectingObserver>();
        container.BindSceneComponent<JellyViewObject>();
        container.BindFactory<IPlayerInput, PlayerInputFactory>();
        container.BindSingle<GameLoader>();
        container.BindSingle<PlayerSaves>();
        container.BindSingle<DataSaver>();
        container.BindSingle<CommandsExecuter>();
        container.BindSingle<PlayerProgress>();
        // Assets and prefabs are named by path strings, which the compiler cannot check, so moving
        // or renaming one means changing its string here too.
        container.BindSettingsAsset<ColorsPalletApplier>("Settings/ColorsPalletApplier");
        container.BindTemplateInstance<LibraObject>("Prefabs/LibraObject");

        BindSettings(container);
        BindContainers(container);
        BindFactories(container);
        BindObservers(container);
    }

    private static void BindSettings(Container container)
    {
        container.BindSettingsAsset<CollectionsSettings>("Settings/CollectionsSettings");
        container.BindSettingsAsset<JellyMovementSettings>("Settings/JellyMovementSettings");
        container.BindSettingsAsset<CameraSettings>("Settings/CameraSettings");
        container.BindSettingsAsset<LibraSettings>("Settings/LibraSettings");
    }

    private static void BindContainers(Container container)
    {
        container.BindSettingsAsset<LevelsContainer>("Settings/LevelsContainer");
        container.BindSingle<CollectionsProgressContainer>();
        // Bound without a level; GameController puts the level's info into it during OnInit.
        container.BindSingle<LevelInfoContainer>();
        container.BindSingle<LevelProgressContainer>();
        container.BindSceneComponent<CamerasContainer>();
    }

    private static void BindFactories(Container container)
    {
        // Controllers such as GameController and GameplayController have no binding of their own:
        // they are obtained through ControllersFactory.
        container.BindSingle<CommandsFactory>();
        container.BindSingle<LevelsFactory>();
        container.BindSingle<ControllersFactory>();
        container.BindSingle<JellyPartsFactory>();
        container.BindSingle<ObstaclesFactory>();
        container.BindSingle<JellyMovementUpdaterFactory>();
        container.BindSingle<CameraMovementFactory>();
        container.BindSingle<EffectsFactory>();
        container.BindSingle<CollectionItemsFactory>();
    }

    /// <summary>
    /// Publishers and listeners meet only through these objects, so both sides must get the same
    /// instance. If GameplayController published Results on a different GameStateObserver from the
    /// one GameController subscribed to, the results would not start.
    /// </summary>
    private static void BindObservers(Container container)
    {
        container.BindSingle<CullingObserver>();
        container.BindSingle<DamageObserver>();
        container.BindSingle<JellyBounceObserver>();
        container.BindSingle<GameStateObserver>();
        container.BindSingle<GameplayStateObserver>();
        container.BindSingle<LevelProgressObserver>();
        container.BindSingle<CollisionObserver>();
        container.BindSingle<JellyOnTheGroundObserver>();
        // A component rather than a plain single, because it relies on the engine calling its
        // OnFrame and OnPhysicsStep.
        container.BindNewComponent<TicksObserver>("TicksObserver");
    }
}
