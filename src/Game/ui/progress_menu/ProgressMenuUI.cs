/*
 * Shows the level number and the run's progress, then the outcome. Inject subscribes to the
 * progress observer and puts the panel in its starting state; each published value then moves the
 * bar smoothly. GameUI calls OnGameFinished when the results begin, which either starts the
 * endless ray animation or shows the percentage reached. OnDestroyed ends the subscription.
 */
using System;
using System.Collections;
using System.Numerics;
using Dependencies.Core.Engine.UI;
using Progress;
using Progress.Level;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;
using UserInterface.MainMenu;

namespace UserInterface.ProgressMenu
{
    /// <summary>The level label and the track progress bar; at the end the victory rays or the reached percentage.</summary>
    public class ProgressMenuUI : Component
    {
        public const string PercentFormat = "{0}%";

        [Authored] private UiLabel levelNum = null!;
        [Authored] private ProgressBar progressBar = null!;
        [Authored] private UiImage fillerImage = null!;
        [Authored] private Sprite wonFillerSprite = null!;
        [Authored] private SceneObject victoryRoot = null!;
        [Authored] private Transform victoryRays = null!;
        [Authored] private float scaleSpeed = 3f;
        [Authored] private float rotationSpeed = 30f;
        [Authored] private SceneObject loseRoot = null!;
        [Authored] private UiLabel loseProgressText = null!;

        private LevelProgressObserver levelProgressObserver = null!;
        private LevelProgressContainer levelProgressContainer = null!;
        private PlayerProgress playerProgress = null!;

        [Injected]
        public void Inject(LevelProgressObserver levelProgressObserver, LevelProgressContainer levelProgressContainer, PlayerProgress playerProgress)
        {
            this.levelProgressObserver = levelProgressObserver;
            this.levelProgressContainer = levelProgressContainer;
            this.playerProgress = playerProgress;
            levelProgressObserver.Subscribe(OnLevelProgressChanged);
            progressBar.SetValue(0);
            victoryRoot.Active = false;
            loseRoot.Active = false;
        }

        /// <summary>
        /// Read at begin rather than in Inject, because the level may be chosen only while the
        /// scene's components are being created.
        /// </summary>
        protected override void OnBegin() => levelNum.Text = string.Format(MainMenuUI.LevelLabelFormat, playerProgress.IncrementedLevelIndex);

        /// <summary>
        /// The null check covers a panel destroyed before Inject has run.
        /// </summary>
        protected override void OnDestroyed() => levelProgressObserver?.Unsubscribe(OnLevelProgressChanged);

        private void OnLevelProgressChanged(float value) => progressBar.SetValueSmooth(value);

        public void OnGameFinished()
        {
            if (levelProgressContainer.Won)
            {
                fillerImage.Sprite = wonFillerSprite;
                StartRoutine(AnimateVictoryRays());
            }
            else
            {
                loseRoot.Active = true;
                // Uses the observer's current value, not the bar, which may still be moving
                // smoothly towards it.
                loseProgressText.Text = string.Format(PercentFormat, ReachedPercent(levelProgressObserver.Value));
            }
        }

        /// <summary>
        /// The share reached as a whole percentage, rounded up: one eighth shows 13. The product is taken in
        /// double and a ten-thousandth of a point below it, so a float like 0.3f (0.3000000119…) shows 30, not 31.
        /// </summary>
        public static int ReachedPercent(float progress)
        {
            // Written as a negation so that NaN, for which every comparison is false, also gives
            // 0.
            if (!(progress > 0)) return 0;
            // 0.5 becomes 49.9999 and rounds up to 50; 0.001 becomes 0.0999 and shows 1.
            double percent = Math.Ceiling(progress * 100.0 - 1e-4);
            // Progress above 1 is capped: 1.2 shows 100.
            return (int)Math.Clamp(percent, 0, 100);
        }

        /// <summary>
        /// Runs one step per frame with no end of its own; it stops for good once the panel is
        /// inactive or disabled.
        /// </summary>
        private IEnumerator AnimateVictoryRays()
        {
            victoryRoot.Active = true;
            var s = Vector3.Zero;
            while (true)
            {
                if (!IsActiveAndEnabled) yield break;
                float dt = EngineHost.Current!.Clock.FrameDelta;
                // rotationSpeed is in degrees and the quaternion needs radians: 30 with a frame
                // delta of 0.02 turns 0.6 degrees, about 0.0105 radians.
                var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * dt * MathF.PI / 180f);
                // Normalizing each frame keeps rounding errors from building up in the repeated
                // product.
                victoryRays.LocalRotation = Quaternion.Normalize(victoryRays.LocalRotation * spin);
                // Each frame covers a share of the distance still left, so growth is fast at first
                // and then slows: at speed 3 and a delta of 0.02 the scale goes 0, 0.06, 0.1164.
                s = Interpolation.Lerp(s, Vector3.One, scaleSpeed * dt);
                victoryRays.LocalScale = s;
                yield return null;
            }
        }
    }
}
