/*
 * Checks what the dependency container of a started game scene holds, in which order, and that
 * repeated resolving gives back the same object. The Expected table is compared position by
 * position with the container's own list, then walked again to resolve each type and test it by
 * its binding kind. Components must belong to the running scene, and settings must be the very
 * asset the content library loads. Last, the scene is reloaded to show that the replacement has
 * its own set of instances, so the checks on the first container have to come before the reload.
 */
using Core.Commands;
using Dependencies.Core.Controllers;
using Dependencies.Core.Engine;
using Dependencies.Core.Extentions.Injection;
using Dependencies.VFX.Effects;
using Game.Collections;
using Game.Collections.Overview;
using Game.Gameplay;
using Game.Results.Libra;
using Game.Tests.Screens;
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
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using K = Wobblepath.Engine.Injection.BindingKind;

namespace Game.Tests.Spine;

public class CompositionRootTests
{
    /// <summary>
    /// Row order is part of the test, since row i is compared with the installer's binding i.
    /// Source depends on the kind: a content path for settings and templates, the factory's type
    /// name for a factory, the object name for a new component, and null for singles and scene
    /// components. A binding added, removed or moved in the installer needs the same change here,
    /// and a changed count also alters the two totals below.
    /// </summary>
    private static readonly (Type Type, K Kind, string? Source)[] Expected =
    [
        (typeof(JellyCollectingObserver), K.SceneComponent, null),
        (typeof(JellyViewObject), K.SceneComponent, null),
        (typeof(IPlayerInput), K.Factory, nameof(PlayerInputFactory)),
        (typeof(GameLoader), K.Single, null),
        (typeof(PlayerSaves), K.Single, null),
        (typeof(DataSaver), K.Single, null),
        (typeof(CommandsExecuter), K.Single, null),
        (typeof(PlayerProgress), K.Single, null),
        (typeof(ColorsPalletApplier), K.SettingsAsset, "Settings/ColorsPalletApplier"),
        (typeof(LibraObject), K.TemplateInstance, "Prefabs/LibraObject"),
        // settings
        (typeof(CollectionsSettings), K.SettingsAsset, "Settings/CollectionsSettings"),
        (typeof(JellyMovementSettings), K.SettingsAsset, "Settings/JellyMovementSettings"),
        (typeof(CameraSettings), K.SettingsAsset, "Settings/CameraSettings"),
        (typeof(LibraSettings), K.SettingsAsset, "Settings/LibraSettings"),
        // containers
        (typeof(LevelsContainer), K.SettingsAsset, "Settings/LevelsContainer"),
        (typeof(CollectionsProgressContainer), K.Single, null),
        (typeof(LevelInfoContainer), K.Single, null),
        (typeof(LevelProgressContainer), K.Single, null),
        (typeof(CamerasContainer), K.SceneComponent, null),
        // factories
        (typeof(CommandsFactory), K.Single, null),
        (typeof(LevelsFactory), K.Single, null),
        (typeof(ControllersFactory), K.Single, null),
        (typeof(JellyPartsFactory), K.Single, null),
        (typeof(ObstaclesFactory), K.Single, null),
        (typeof(JellyMovementUpdaterFactory), K.Single, null),
        (typeof(CameraMovementFactory), K.Single, null),
        (typeof(EffectsFactory), K.Single, null),
        (typeof(CollectionItemsFactory), K.Single, null),
        // observers
        (typeof(CullingObserver), K.Single, null),
        (typeof(DamageObserver), K.Single, null),
        (typeof(JellyBounceObserver), K.Single, null),
        (typeof(GameStateObserver), K.Single, null),
        (typeof(GameplayStateObserver), K.Single, null),
        (typeof(LevelProgressObserver), K.Single, null),
        (typeof(CollisionObserver), K.Single, null),
        (typeof(JellyOnTheGroundObserver), K.Single, null),
        (typeof(TicksObserver), K.NewComponent, "TicksObserver"),
    ];

    [Fact]
    public void TheStartedGameSceneHoldsTheThirtySevenBindingsInOrderAndEachGivesOneInstance()
    {
        // The fixture starts the scene, so its container is already filled when it is read on the
        // next line.
        using var f = new ScreensFixture();
        var container = f.Scene.Container!;
        // the container binds itself first; the installer's bindings follow in its order
        Assert.Equal(new BindingInfo(typeof(Container), K.Instance, null), container.Bindings[0]);
        // Dropping the container's own entry lines index 0 here up with the first row of Expected.
        var actual = container.Bindings.Skip(1).Select(b => (b.Type, b.Kind, b.Source)).ToArray();
        // The count is checked before the loop, because the loop runs over Expected and would not
        // notice extra bindings at the end.
        Assert.Equal(37, actual.Length);
        // The number in the message is i + 1, which is also the position in container.Bindings, as
        // the container itself sits at 0.
        for (int i = 0; i < Expected.Length; i++) Assert.True(Expected[i] == actual[i], $"binding {i + 1}: expected {Expected[i]}, got {actual[i]}");
        Assert.Equal(container.Bindings.Select(b => b.Type), container.BoundTypes);

        foreach (var (type, kind, source) in Expected)
        {
            // Resolving by runtime type lets one loop cover the whole table; the null argument
            // stands where a more specific request could go.
            var a = container.Resolve(type, null);
            Assert.True(type.IsInstanceOfType(a), type.Name);
            Assert.Same(a, container.Resolve(type, null)); // one instance per scene, whatever the way
            switch (kind)
            {
                case K.SceneComponent:
                    var c = Assert.IsAssignableFrom<Component>(a);
                    Assert.Same(f.Scene, c.Owner.Scene);
                    break;
                case K.SettingsAsset:
                    // Loading the same path again must return the same object, so the container
                    // and direct content loads share one settings instance.
                    Assert.Same(f.Game.Content.Load<SettingsAsset>(source!), a);
                    break;
                case K.TemplateInstance:
                case K.NewComponent:
                    var owner = Assert.IsAssignableFrom<Component>(a).Owner;
                    Assert.Same(f.Scene, owner.Scene);
                    // The source of a template instance is a content path and not an object name,
                    // so the name is compared for the new component alone.
                    if (kind == K.NewComponent) Assert.Equal(source, owner.Name);
                    break;
            }
        }
        // a new scene starts a new set
        var gameState = container.Resolve<GameStateObserver>();
        // The old scene has to be kept before the reload, because f.Scene gives the current one
        // afterwards.
        var before = f.Scene;
        new GameLoader().ReloadGame();
        Assert.True(f.Reloaded(before));
        Assert.NotSame(gameState, f.Resolve<GameStateObserver>());
        // 37 installer bindings plus the container's own entry make 38.
        Assert.Equal(38, f.Scene.Container!.Bindings.Count);
    }
}
