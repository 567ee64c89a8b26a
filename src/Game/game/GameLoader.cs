using System;
using Wobblepath.Engine.Core;

namespace Game
{
    /// <summary>Every way out of a run reloads the game scene; only the persistent store survives.</summary>
    public class GameLoader
    {
        public const string GameScene = "Game";

        public void ReloadGame() =>
            (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running")).Scenes.Load(GameScene);
    }
}
