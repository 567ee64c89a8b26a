using Dependencies.Core.Engine;
using Game.Gameplay;
using Jelly.Movement;
using System.Collections;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Game
{
    /// <summary>A trigger on the track: the jelly reaching it ends the start phase after a delay.</summary>
    public class MovementStarter : Component, ITriggerReceiver
    {
        [Authored] private Collider? starterCollider;
        private GameplayStateObserver gameplayStateObserver = null!;
        private JellyMovementSettings jellyMovementSettings = null!;
        private bool started;

        [Injected]
        public void Inject(GameplayStateObserver gameplayStateObserver, JellyMovementSettings jellyMovementSettings)
        {
            this.gameplayStateObserver = gameplayStateObserver;
            this.jellyMovementSettings = jellyMovementSettings;
        }

        public void OnTriggerEntered(Collider other)
        {
            if (other.Owner.Layer != LayerID.Jelly) return;
            // The body and every bone of the jelly may enter in the same step, and those entries are
            // already queued when the collider is disabled: only the first one starts the delay.
            if (started) return;
            started = true;
            if (starterCollider != null) starterCollider.Enabled = false;
            StartRoutine(StartMovement());
        }

        public void OnTriggerLeft(Collider other) { }

        private IEnumerator StartMovement()
        {
            yield return new WaitSeconds(jellyMovementSettings.MovementDelay);
            gameplayStateObserver.Publish(GameplayState.InGame);
            Owner.Active = false;
        }
    }
}
