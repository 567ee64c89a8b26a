/*
 * Tells the engine's TypeRegistry which game types content may refer to. Register runs its list
 * once per process, guarded by a static flag, and ends by adding GameContentJson, the
 * source-generated JSON metadata for the game's own field values. The two lists complement each
 * other: components and settings go in Register, while the plain data types stored in their fields
 * go in the attributes on GameContentJson. Call Register before loading content that names these
 * types.
 */
using System.Text.Json.Serialization;
using Wobblepath.Engine.Content;

namespace Dependencies.Core.Content
{
    /// <summary>
    /// The game's types that content names (components and settings) and the types of their stored
    /// fields. Named one by one so a trimmed, natively compiled program keeps them; a test checks
    /// that the list holds every component and settings type of the game.
    /// </summary>
    public static class GameContentTypes
    {
        /// <summary>
        /// Process-wide and never reset, so the registrations last as long as the process.
        /// </summary>
        private static bool done;

        /// <summary>
        /// Repeated calls are harmless: the first sets the flag before registering anything, and
        /// later ones return at once. To add a component or settings type, add a line here; if it
        /// stores a new data type of the game's own, give that type a JsonSerializable attribute on
        /// GameContentJson too.
        /// </summary>
        public static void Register()
        {
            // Stryker disable once Statement : registering a type again changes nothing
            if (done) return;
            // Stryker disable once Boolean : registering a type again changes nothing
            done = true;
            // Each generic argument is a reference the trimmer can see in code, which a type name
            // held only in content is not. The global:: prefix starts the lookup at the root
            // namespace, so nothing nested in Dependencies.Core.Content or its parents can capture
            // a name. Entries are sorted by full name, ignoring case, which makes a missing or
            // doubled one easy to spot.
            TypeRegistry.Register<global::Audio.AudioSettings>();
            TypeRegistry.Register<global::Audio.GameAudio>();
            TypeRegistry.Register<global::Audio.SpeakerButtonUI>();
            TypeRegistry.Register<global::Dependencies.Core.Engine.UI.ProgressBar>();
            TypeRegistry.Register<global::Dependencies.Core.Extentions.Injection.TicksObserver>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.BaseEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.CollectionDoneEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.ConfettiEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.DamageEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.JellyParticleEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.Effects.ParticleEffect>();
            TypeRegistry.Register<global::Dependencies.VFX.ParticleSystemCuller>();
            // Declared in no namespace, like LightSettings and PlaneGenerator further down, so
            // global:: is followed by the bare type name.
            TypeRegistry.Register<global::DependenciesInstaller>();
            // The component CollectionItemsFactory searches for on an instantiated template; a
            // figure template has to carry it or Build throws.
            TypeRegistry.Register<global::Game.Collections.Items.BaseCollectionItem>();
            TypeRegistry.Register<global::Game.Collections.Items.CollectionItemLabelReveal>();
            TypeRegistry.Register<global::Game.Collections.Overview.CollectionsSettings>();
            TypeRegistry.Register<global::Game.Entrypoint>();
            TypeRegistry.Register<global::Game.MovementStarter>();
            TypeRegistry.Register<global::Game.Results.Libra.LibraObject>();
            TypeRegistry.Register<global::Game.Results.Libra.LibraSettings>();
            // Also injected into CullingObserver, which takes its WorldCamera as the viewer for
            // visibility checks.
            TypeRegistry.Register<global::GameCamera.CamerasContainer>();
            TypeRegistry.Register<global::GameCamera.CameraSettings>();
            TypeRegistry.Register<global::Integration.AnalyticsIntegrationService>();
            // Only the component is listed here. BoneData, from the Jelly.Bones namespace, is a
            // plain stored value and is covered by GameContentJson instead.
            TypeRegistry.Register<global::Jelly.Bone>();
            TypeRegistry.Register<global::Jelly.BonesSetup>();
            TypeRegistry.Register<global::Jelly.BonesUpdater>();
            TypeRegistry.Register<global::Jelly.Collectables.CollectableItem>();
            TypeRegistry.Register<global::Jelly.JellyCollectingObserver>();
            TypeRegistry.Register<global::Jelly.JellyObstacleFeed>();
            TypeRegistry.Register<global::Jelly.JellySizeUpdater>();
            TypeRegistry.Register<global::Jelly.JellyViewObject>();
            TypeRegistry.Register<global::Jelly.Movement.JellyMovementSettings>();
            TypeRegistry.Register<global::Jelly.ObstaclesUpdater>();
            TypeRegistry.Register<global::Jelly.Parts.JellyPart>();
            TypeRegistry.Register<global::Jelly.Parts.JellyPartReveal>();
            TypeRegistry.Register<global::Jelly.TestForces>();
            // No conditional compilation surrounds the EditorTools entries, so they are registered
            // in every build configuration, as TestForces and GameDevMenuUI are. Content that
            // names them depends on that.
            TypeRegistry.Register<global::Levels.EditorTools.LevelBoxEditor>();
            TypeRegistry.Register<global::Levels.EditorTools.LevelSizeEditor>();
            // LevelSeparationData and RandomValue share this namespace but are field values, so
            // they appear on GameContentJson. The former is listed there as an array, the shape in
            // which it is stored.
            TypeRegistry.Register<global::Levels.Level.Generator.LevelBuilder>();
            TypeRegistry.Register<global::Levels.Level.Generator.ObstaclesGenerator>();
            TypeRegistry.Register<global::Levels.Level.LevelObject>();
            TypeRegistry.Register<global::Levels.LevelsContainer>();
            TypeRegistry.Register<global::Levels.Obstacles.Base.BaseObstacle>();
            TypeRegistry.Register<global::Levels.Obstacles.DamageObstacleHitBox>();
            TypeRegistry.Register<global::Levels.Obstacles.DamageObstacleObject>();
            TypeRegistry.Register<global::Levels.Obstacles.HoleCutout>();
            TypeRegistry.Register<global::Levels.Obstacles.HoleObstacle>();
            TypeRegistry.Register<global::Levels.Obstacles.ObjectRotator>();
            TypeRegistry.Register<global::Levels.Obstacles.ObjectSlider>();
            TypeRegistry.Register<global::LightSettings>();
            TypeRegistry.Register<global::PlaneGenerator>();
            TypeRegistry.Register<global::PlayerInput.EditorPlayerInput>();
            TypeRegistry.Register<global::PlayerInput.TouchPlayerInput>();
            TypeRegistry.Register<global::PlayerInput.TouchPushPlayerInput>();
            TypeRegistry.Register<global::UserInterface.GameDevMenu.GameDevMenuUI>();
            TypeRegistry.Register<global::UserInterface.GameMenu.GameMenuUI>();
            TypeRegistry.Register<global::UserInterface.GameUI>();
            TypeRegistry.Register<global::UserInterface.JellyBonesSpringUpdater>();
            TypeRegistry.Register<global::UserInterface.LoadingScreen>();
            TypeRegistry.Register<global::UserInterface.MainMenu.MainMenuUI>();
            TypeRegistry.Register<global::UserInterface.PauseMenu.PauseMenuUI>();
            TypeRegistry.Register<global::UserInterface.PauseMenu.QuitGameButton>();
            TypeRegistry.Register<global::UserInterface.ProgressMenu.ProgressMenuUI>();
            TypeRegistry.Register<global::UserInterface.ResultsMenu.LostMenuUI>();
            TypeRegistry.Register<global::UserInterface.ResultsMenu.ResultsMenuUI>();
            TypeRegistry.Register<global::UserInterface.ResultsMenu.WinMenuUI>();
            TypeRegistry.Register<global::UserInterface.Tutorial.TutorialUI>();
            TypeRegistry.Register<global::Visuals.ColorPalletes.ColorsPallet>();
            TypeRegistry.Register<global::Visuals.ColorPalletes.ColorsPalletApplier>();
            TypeRegistry.Register<global::Visuals.Effects.JellyCollectedEffect>();
            TypeRegistry.Register<global::Visuals.Effects.SplatEffect>();
            // Default is the generated context's shared instance, carrying the options set on the
            // class: public fields are included, and enums are written as names rather than
            // numbers. Renaming an enum member or a field of those types therefore changes what
            // stored content must say.
            TypeRegistry.AddJson(GameContentJson.Default);
        }
    }

    /// <summary>Metadata for the game's own stored field types; engine types come from the engine's context.</summary>
    [JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(global::GameCamera.Data.FollowMovementData))]
    [JsonSerializable(typeof(global::Jelly.Bones.BoneData))]
    [JsonSerializable(typeof(global::Levels.Level.Data.LevelInfo))]
    [JsonSerializable(typeof(global::Levels.Level.Generator.LevelSeparationData[]))]
    [JsonSerializable(typeof(global::Levels.Level.Generator.RandomValue))]
    [JsonSerializable(typeof(global::Visuals.FogAnimationSettings))]
    internal sealed partial class GameContentJson : JsonSerializerContext
    {
    }
}
