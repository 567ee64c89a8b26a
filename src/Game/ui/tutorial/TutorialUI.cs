using System.Collections;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Scenes;
using Wobblepath.Engine.UI;

namespace UserInterface.Tutorial
{
    /// <summary>
    /// The one-shot swipe hint inside the game menu: a hand sweeping left and right fades in, holds,
    /// fades out and removes itself, so it plays once per loaded scene.
    /// </summary>
    public class TutorialUI : Component
    {
        public const string HandState = "tutorial-hand";

        [Authored] private float delay = 1.5f;
        [Authored] private float duration = 0.3f;
        [Authored] private UiGroup? group;
        [Authored] private UiAnimator? animator;

        public void Activate() => StartRoutine(Activation());

        public IEnumerator Activation()
        {
            // once removed it stays removed until the scene reloads
            if (!Owner.ActiveInTree) yield break;
            if (animator != null && animator.States.Exists(s => s.Name == HandState)) animator.Play(HandState);
            yield return SetAlpha(0, 1, duration);
            yield return new WaitSeconds(delay);
            yield return SetAlpha(1, 0, duration);
            Owner.Active = false;
        }

        public IEnumerator SetAlpha(float from, float to, float duration)
        {
            float timer = 0;
            while (timer < duration)
            {
                timer += EngineHost.Current!.Clock.FrameDelta;
                if (group != null) group.Alpha = Interpolation.Lerp(from, to, System.Math.Min(1, timer / duration));
                yield return null;
            }
        }
    }
}
