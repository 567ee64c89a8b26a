/*
 * Runs the steps between the end of a run and the moment the player may go on. OnStart launches
 * one asynchronous sequence that is not awaited; it reads whether the level was won, and for a win
 * it awaits the jump, spawns confetti, waits, then awaits the collection command. It ends by
 * publishing GameState.Continue, which WinMenuUI listens for to show its next button. Inject has
 * to run before OnStart, because the sequence uses the injected fields straight away.
 */
using System;
using System.Threading.Tasks;
using Core.Commands;
using Dependencies.Core.Controllers;
using Dependencies.Core.Extentions;
using Dependencies.VFX.Effects;
using Game.Collections.Overview;
using Game.Results.Libra;
using GameCamera;
using Progress.Level;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Game.Results
{
    /// <summary>After a run: for a won level the jump onto the scales, confetti and the collection fill; then the game may continue.</summary>
    public class ResultsController : BaseController
    {
        public const float CollectionDelay = 0.5f;

        private LevelProgressContainer levelProgressContainer = null!;
        private CommandsExecuter commandsExecuter = null!;
        private GameStateObserver gameStateObserver = null!;
        private EffectsFactory effectsFactory = null!;
        private CamerasContainer camerasContainer = null!;

        [Injected]
        public void Inject(LevelProgressContainer levelProgressContainer, CommandsExecuter commandsExecuter, GameStateObserver gameStateObserver,
            EffectsFactory effectsFactory, CamerasContainer camerasContainer)
        {
            this.levelProgressContainer = levelProgressContainer;
            this.commandsExecuter = commandsExecuter;
            this.gameStateObserver = gameStateObserver;
            this.effectsFactory = effectsFactory;
            this.camerasContainer = camerasContainer;
        }

        protected override void OnStart() => Sequence().Forget();

        private async Task Sequence()
        {
            // No await comes before this check, so for a lost level Continue is published
            // synchronously, still inside OnStart.
            if (!levelProgressContainer.Won)
            {
                gameStateObserver.Publish(GameState.Continue);
                return;
            }
            // A step that fails must not leave the player without the next button: say it once, then let the game go on.
            try
            {
                await commandsExecuter.ExecuteAwaitable<JumpOnLibraCommand>();
                SpawnConfetti();
                // Counted from the moment the confetti starts, since Play is not awaited.
                await TaskExtentions.Wait(CollectionDelay);
                await commandsExecuter.ExecuteAwaitable<ProcessCollectionCommand>();
            }
            catch (OperationCanceledException)
            {
                // Cancellation leaves the method here, so neither the error report nor Continue
                // follows; the general catch below would otherwise treat it as a failed step.
                throw;
            }
            catch (Exception e)
            {
                ErrorReporter.Report(e, "the results sequence");
            }
            gameStateObserver.Publish(GameState.Continue);
        }

        public void SpawnConfetti()
        {
            var confetti = effectsFactory.Build<ConfettiEffect>();
            confetti.Init(camerasContainer.WorldCamera.Transform);
            confetti.Play();
        }
    }
}
