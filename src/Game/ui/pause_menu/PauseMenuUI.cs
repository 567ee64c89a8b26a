using Game;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.PauseMenu
{
    /// <summary>
    /// Pauses a run and offers to go on, to start the level again or to quit. The pause itself is the
    /// engine's: while it lasts no time passes, so the run stands exactly where it was.
    /// </summary>
    public class PauseMenuUI : Component
    {
        /// <summary>The in-run button (on the game menu) that pauses; Esc and P press it.</summary>
        [Authored] private UiButton pauseButton = null!;
        /// <summary>The panel shown while paused, drawn over every other screen.</summary>
        [Authored] private SceneObject panel = null!;
        [Authored] private UiButton resumeButton = null!;
        [Authored] private UiButton restartButton = null!;

        [Injected] private GameStateObserver gameStateObserver = null!;
        [Injected] private GameLoader gameLoader = null!;

        private EngineHost? host;

        public bool IsPaused => host is { Paused: true } && panel.Active;

        protected override void OnCreated()
        {
            host = EngineHost.Current;
            pauseButton.Clicked += Pause;
            resumeButton.Clicked += Resume;
            restartButton.Clicked += OnRestartClick;
            panel.Active = false;
            if (host != null) host.PauseChanged += OnPauseChanged;
        }

        protected override void OnDestroyed()
        {
            if (host != null) host.PauseChanged -= OnPauseChanged;
        }

        /// <summary>Only a run in progress pauses; the menu and the results have nothing to stop.</summary>
        public void Pause()
        {
            if (host == null || gameStateObserver.Value != GameState.Gameplay) return;
            panel.Active = true;
            host.Paused = true;
        }

        public void Resume()
        {
            panel.Active = false;
            if (host != null) host.Paused = false;
        }

        public void OnRestartClick()
        {
            Resume();
            gameLoader.ReloadGame();
        }

        // someone else ended the pause (a scene switch): the panel goes with it
        private void OnPauseChanged(bool paused)
        {
            if (!paused && !IsDestroyed) panel.Active = false;
        }
    }

    /// <summary>A button that ends the program (the window closes as if its close button was pressed).</summary>
    public class QuitGameButton : Component
    {
        [Authored] private UiButton button = null!;

        protected override void OnCreated() => button.Clicked += Quit;

        public void Quit() => EngineHost.Current?.RequestQuit();
    }
}
