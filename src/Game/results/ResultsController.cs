using Core.Commands;
using Dependencies.Core.Controllers;
using Dependencies.Core.Extentions;
using Game.Collections.Overview;
using Game.Results.Libra;
using Progress.Level;
using System.Threading.Tasks;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Game.Results
{
    /// <summary>Plays the sequence after a run and then lets the game continue.</summary>
    public class ResultsController : BaseController
    {
        private LevelProgressContainer levelProgressContainer = null!;
        private CommandsExecuter commandsExecuter = null!;
        private GameStateObserver gameStateObserver = null!;

        [Injected]
        public void Inject(LevelProgressContainer levelProgressContainer, CommandsExecuter commandsExecuter, GameStateObserver gameStateObserver)
        {
            this.levelProgressContainer = levelProgressContainer;
            this.commandsExecuter = commandsExecuter;
            this.gameStateObserver = gameStateObserver;
        }

        protected override void OnStart() => Sequence().Forget();

        private async Task Sequence()
        {
            if (!levelProgressContainer.Won)
            {
                gameStateObserver.Publish(GameState.Continue);
                return;
            }
            await commandsExecuter.ExecuteAwaitable<JumpOnLibraCommand>();
            SpawnConfetti();
            await TaskExtentions.Wait(0.5f);
            await commandsExecuter.ExecuteAwaitable<ProcessCollectionCommand>();
            gameStateObserver.Publish(GameState.Continue);
        }

        /// <summary>The confetti burst arrives with the effects.</summary>
        public void SpawnConfetti() { }
    }
}
