/*
 * Turns touch 0 into hold, direction and end events, polled once a frame through OnFrame. While a
 * touch lasts, its position goes to the hold listeners first, and a push follows only in the Moved
 * phase, so a resting finger holds without steering. The first frame without touches raises the
 * end event.
 */
using System;
using System.Numerics;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace PlayerInput
{
    /// <summary>The finger's movement in each frame, as a share of the screen width: screen x sideways, screen y forward.</summary>
    public class TouchPushPlayerInput : Component, IPlayerInput
    {
        private readonly InputEvent touchEndEvent = new();
        private readonly InputEvent<Vector3> directionEvent = new();
        private readonly InputEvent<Vector2> touchHoldEvent = new();
        private bool touchExisted;

        protected override void OnFrame() => Update();

        public void Update()
        {
            var input = InputState.Current;
            if (input.TouchCount > 0)
            {
                touchExisted = true;
                var touch = input.GetTouch(0);
                touchHoldEvent.Raise(touch.Position);
                // no width yet (a window being set up) has no share to give
                if (touch.Phase == TouchPhase.Moved && input.ScreenWidth > 0)
                {
                    // Both axes are divided by the width, which keeps the swipe's angle: at width
                    // 1000, a delta of (20, 10) gives the push (0.02, 0, 0.01).
                    var d = touch.DeltaPosition / input.ScreenWidth;
                    directionEvent.Raise(new Vector3(d.X, 0f, d.Y));
                }
            }
            else if (touchExisted)
            {
                // Cleared before the event, so later frames without touches raise nothing, even if
                // a listener throws.
                touchExisted = false;
                touchEndEvent.Raise();
            }
        }

        public void AddInputFinishedListener(Action listener) => touchEndEvent.Add(listener);
        public void RemoveInputFinishedListener(Action listener) => touchEndEvent.Remove(listener);
        public void AddDirectionListener(Action<Vector3> listener) => directionEvent.Add(listener);
        public void RemoveDirectionListener(Action<Vector3> listener) => directionEvent.Remove(listener);
        public void AddHoldListener(Action<Vector2> listener) => touchHoldEvent.Add(listener);
        public void RemoveHoldListener(Action<Vector2> listener) => touchHoldEvent.Remove(listener);
    }
}
