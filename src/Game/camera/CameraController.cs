/*
 * Keeps at most one movement mode driving the world camera and swaps it as the game moves on. Init
 * stores the dependencies and places the camera, OnInit builds the mode that only turns towards
 * the jelly, and the InGame state reported after OnStart replaces it with the follow. Init must
 * run before OnInit, since building a mode reads the camera, jelly and settings kept there.
 */
using Dependencies.Core.Controllers;
using Game.Gameplay;
using GameCamera.Movement;
using Jelly;
using System.Diagnostics.CodeAnalysis;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Rendering;

namespace GameCamera
{
    /// <summary>Moves the world camera: turning towards the jelly before the start line, following it once the run is under way.</summary>
    public class CameraController : BaseController
    {
        private JellyViewObject jellyViewObject = null!;
        private CameraMovementFactory cameraMovementFactory = null!;
        private CameraSettings settings = null!;
        private GameplayStateObserver gameplayStateObserver = null!;
        private ICameraMovement? movement;
        private ViewCamera camera = null!;

        public ICameraMovement? Movement => movement;

        [Injected]
        public void Init(JellyViewObject jellyViewObject, CameraMovementFactory cameraMovementFactory, CameraSettings settings,
            GameplayStateObserver gameplayStateObserver, CamerasContainer camerasContainer)
        {
            this.jellyViewObject = jellyViewObject;
            this.cameraMovementFactory = cameraMovementFactory;
            this.settings = settings;
            this.gameplayStateObserver = gameplayStateObserver;
            camera = camerasContainer.WorldCamera;
            // The first mode only rotates the camera, so the in-run follow also starts from this
            // position.
            camera.Transform.Position = settings.StartPosition;
        }

        protected override void OnInit() => UpdateMovement<InitialGameCameraMovement>();

        protected override void OnStart() => gameplayStateObserver.Subscribe(OnGameplayStateChanged);

        protected override void OnStop()
        {
            // Dispose takes the mode off the frame ticks; clearing the field alone would leave it
            // moving the camera.
            movement?.Dispose();
            movement = null;
            gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);
        }

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state == GameplayState.InGame) UpdateMovement<InGameCameraMovement>();
        }

        private void UpdateMovement<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, ICameraMovement, new()
        {
            // The old mode has to stop ticking before Build subscribes the new one, or both would
            // write the same transform.
            movement?.Dispose();
            movement = cameraMovementFactory.Build<T>(camera.Transform, jellyViewObject.Transform, settings);
        }
    }
}
