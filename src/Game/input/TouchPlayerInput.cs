using System;
using System.Numerics;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace PlayerInput
{
    /// <summary>
    /// A unit swipe direction, its components cubed so near-diagonal swipes lean to the dominant axis.
    /// It changes only once the finger has moved a share of the screen width from its last anchor.
    /// </summary>
    public class TouchPlayerInput : Component, IPlayerInput
    {
        private readonly InputEvent touchEndEvent = new();
        private readonly InputEvent<Vector3> directionEvent = new();
        private readonly InputEvent<Vector2> touchHoldEvent = new();
        private readonly float moveDirectionThreshold = 0.05f;
        private Vector2 prevPos;
        private Vector3 prevDirection;
        private bool touchExisted;

        protected override void OnFrame() => Update();

        public void Update()
        {
            var input = InputState.Current;
            if (input.TouchCount > 0)
            {
                touchExisted = true;
                var touch = input.GetTouch(0);
                if (touch.Phase != TouchPhase.Moved) prevPos = touch.Position;
                var delta = touch.Position - prevPos;
                float length = delta.Length();
                // a zero delta never passes (the threshold is positive), so the normalisation has a length
                if (input.ScreenWidth > 0 && length > 0f && length / input.ScreenWidth >= moveDirectionThreshold)
                {
                    var n = delta / length;
                    prevPos = touch.Position;
                    prevDirection = new Vector3(n.X * n.X * n.X, 0f, n.Y * n.Y * n.Y);
                    touchHoldEvent.Raise(touch.Position);
                }
                directionEvent.Raise(prevDirection);
            }
            else if (touchExisted)
            {
                touchExisted = false;
                prevDirection = Vector3.Zero;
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
