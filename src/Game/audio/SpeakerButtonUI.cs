using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace Audio
{
    /// <summary>
    /// The main menu's speaker: a click flips the mute switch; the picture follows the switch,
    /// however it was flipped (M too). It sits on the button's own object and finds the scene's
    /// <see cref="GameAudio"/> itself, so the button is one self-contained object.
    /// </summary>
    public class SpeakerButtonUI : Component
    {
        [Authored] private Sprite? soundOn;
        [Authored] private Sprite? soundOff;
        private UiButton? button;
        private UiImage? icon;
        private GameAudio? gameAudio;

        protected override void OnCreated()
        {
            button = Find<UiButton>();
            icon = Find<UiImage>();
            gameAudio = Scene.Find<GameAudio>(includeInactive: true);
            if (button != null) button.Clicked += OnSpeakerClick;
        }

        protected override void OnDestroyed()
        {
            // Stryker disable once Equality,Assignment : the button goes with the scene and a destroyed button takes no clicks
            if (button != null) button.Clicked -= OnSpeakerClick;
        }

        public void OnSpeakerClick() => gameAudio?.ToggleMute();

        protected override void OnAfterFrame()
        {
            if (icon == null) return;
            bool muted = gameAudio?.Service?.IsMuted ?? false;
            var want = muted ? soundOff : soundOn;
            if (want != null && !ReferenceEquals(icon.Sprite, want)) icon.Sprite = want;
        }
    }
}
