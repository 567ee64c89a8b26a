using System.Globalization;
using Game;
using Progress;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.GameDevMenu
{
    /// <summary>
    /// A hidden level jump for testers: nine clicks on a small corner button reveal a number field;
    /// confirming stores the number as the last played level and reloads, so play goes on with the level after it.
    /// </summary>
    public class GameDevMenuUI : Component
    {
        public const int RequireClicks = 9;
        public const string InvalidLevelText = "关卡号无效";

        [Authored] private UiButton button = null!;
        [Authored] private UiTextField input = null!;
        [Authored] private UiButton inputConfirm = null!;
        // what the clicks reveal: the field with its confirm button and the spring slider (the field's own object when unset)
        [Authored] private SceneObject? panel;
        // where a refused number is reported; optional
        [Authored] private UiLabel? message;

        [Injected] private PlayerSaves playerSaves = null!;
        [Injected] private GameLoader gameLoader = null!;

        private int clicks;

        public int Clicks => clicks;
        private SceneObject Revealed => panel ?? input.Owner;
        public bool IsRevealed => Revealed.Active;

        protected override void OnCreated()
        {
            Revealed.Active = false;
            if (message != null) message.Text = "";
            button.Clicked += OnClick;
            inputConfirm.Clicked += OnConfirm;
            // Enter in the field confirms like the button; typing again clears an old refusal
            input.Submitted += _ => OnConfirm();
            input.TextChanged += _ => { if (message != null) message.Text = ""; };
        }

        public void OnClick()
        {
            clicks++;
            if (clicks < RequireClicks) return;
            clicks = 0;
            Revealed.Active = true;
        }

        public void OnConfirm()
        {
            if (!TryParseLevel(input.Text, out int level))
            {
                if (message != null) message.Text = InvalidLevelText;
                return;
            }
            playerSaves.SetLastLevel(level);
            gameLoader.ReloadGame();
        }

        /// <summary>
        /// A decimal integer the next start can turn into a catalogue position: from −1 (the first
        /// level) up to one below the largest integer, whose successor would overflow.
        /// </summary>
        public static bool TryParseLevel(string? text, out int level) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out level)
            && level >= -1 && level < int.MaxValue;
    }
}
