/*
 * Reloads the game when retry is clicked; ResultsMenuUI activates this panel when a run finishes
 * without a win, and no progress is written here before the reload.
 */
using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.ResultsMenu
{
    /// <summary>The lost panel: the same level again.</summary>
    public class LostMenuUI : Component
    {
        [Authored] private UiButton retry = null!;

        [Injected] private GameLoader gameLoader = null!;

        protected override void OnCreated() => retry.Clicked += OnRetryClick;

        public void OnRetryClick() => gameLoader.ReloadGame();
    }
}
