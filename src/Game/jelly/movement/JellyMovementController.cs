/*
 * Owns the jelly's active movement mode and swaps it as the run advances. Injection puts the
 * initial mode in place, OnStart replaces it with the start mode, and the InGame state brings in
 * the steered mode together with the input listeners. Each swap goes through
 * UpdateMovementUpdater, which shuts the old mode down before the factory builds the new one.
 */
using Dependencies.Core.Controllers;
using Game.Gameplay;
using Jelly.Movement.Base;
using PlayerInput;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;

namespace Jelly.Movement
{
    /// <summary>Switches the jelly's movement modes as the run advances; steering is listened to from InGame on.</summary>
    public class JellyMovementController : BaseController
    {
        private IPlayerInput input = null!;
        private IJellyMovement? movement;
        private GameplayStateObserver gameplayStateObserver = null!;
        private JellyMovementUpdaterFactory updaterFactory = null!;

        [Injected]
        public void Init(IPlayerInput input, JellyMovementUpdaterFactory updaterFactory, GameplayStateObserver gameplayStateObserver)
        {
            this.input = input;
            this.updaterFactory = updaterFactory;
            this.gameplayStateObserver = gameplayStateObserver;
            UpdateMovementUpdater<InitialJellyMovement>();
        }

        /// <summary>The active mode.</summary>
        public IJellyMovement? Movement => movement;

        protected override void OnStart()
        {
            UpdateMovementUpdater<StartJellyMovement>();
            gameplayStateObserver.Subscribe(OnGameplayStateChanged);
        }

        protected override void OnStop()
        {
            // The stopped mode stays in the field, so Movement still returns it after this call.
            movement?.Stop();
            input.RemoveDirectionListener(OnDirectionHandler);
            input.RemoveInputFinishedListener(OnInputFinished);
            gameplayStateObserver.Unsubscribe(OnGameplayStateChanged);
        }

        private void OnGameplayStateChanged(GameplayState state)
        {
            if (state != GameplayState.InGame) return;
            UpdateMovementUpdater<InGameJellyMovement>();
            input.AddDirectionListener(OnDirectionHandler);
            input.AddInputFinishedListener(OnInputFinished);
        }

        /// <summary>
        /// The mode is read from the field at each call, so the listener follows a later swap
        /// without being registered again.
        /// </summary>
        private void OnDirectionHandler(Vector3 dir) => movement!.SetDirection(dir);

        private void OnInputFinished() => movement!.ResetDirection();

        /// <summary>
        /// The attribute keeps T's members from being trimmed away; it has to match the one on the
        /// factory's Build.
        /// </summary>
        private void UpdateMovementUpdater<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>() where T : class, IJellyMovement, new()
        {
            // The old mode is stopped before Build runs, because Build already calls Init on the
            // new one and both would otherwise be active at once. The field is null only on the
            // first call, from injection.
            if (movement != null)
            {
                movement.ResetDirection();
                movement.Stop();
            }
            movement = updaterFactory.Build<T>();
        }
    }
}
