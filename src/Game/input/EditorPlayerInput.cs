using System;
using System.Numerics;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Scenes;

namespace PlayerInput
{
    /// <summary>Keyboard steering: A and D sideways, W and S along the track; a fixed-length push while held.</summary>
    public class EditorPlayerInput : Component, IPlayerInput
    {
        // A key is all or nothing and held for as long as a finger rests: at the length of a full swipe
        // (40, far past the movement settings' 0.02) a tap threw the jelly off the track. This is 40 %
        // of that threshold, so a tap nudges and a held key steers through a bend.
        public const float KeyPushLength = 0.008f;

        private readonly InputEvent keyPressEndedEvent = new();
        private readonly InputEvent<Vector3> directionEvent = new();
        private readonly InputEvent<Vector2> touchHoldEvent = new();
        private bool keyWasPressed;

        protected override void OnFrame() => Update();

        public void Update()
        {
            var input = InputState.Current;
            var dir = Vector3.Zero;
            bool pressed = false;
            if (input.GetKey(Key.A))
            {
                dir += new Vector3(-1f, 0f, 0f);
                touchHoldEvent.Raise(Vector2.Zero);
                pressed = true;
            }
            if (input.GetKey(Key.D))
            {
                dir += new Vector3(1f, 0f, 0f);
                touchHoldEvent.Raise(new Vector2(input.ScreenWidth, 0f));
                pressed = true;
            }
            if (input.GetMouseButton(MouseButton.Left)) touchHoldEvent.Raise(input.MousePosition);
            if (input.GetKey(Key.W))
            {
                dir += new Vector3(0f, 0f, 1f);
                pressed = true;
            }
            if (input.GetKey(Key.S))
            {
                dir += new Vector3(0f, 0f, -1f);
                keyWasPressed = true;
            }
            else if (!pressed && keyWasPressed)
            {
                keyWasPressed = false;
                keyPressEndedEvent.Raise();
                return;
            }
            else
            {
                keyWasPressed = pressed;
                if (!pressed) return;
            }
            directionEvent.Raise(Normalized(dir) * KeyPushLength);
        }

        /// <summary>Opposite keys held together cancel out: that is no push, never a direction of NaN.</summary>
        public static Vector3 Normalized(Vector3 dir)
        {
            float length = dir.Length();
            return length > 0f ? dir / length : Vector3.Zero;
        }

        public void AddInputFinishedListener(Action listener) => keyPressEndedEvent.Add(listener);
        public void RemoveInputFinishedListener(Action listener) => keyPressEndedEvent.Remove(listener);
        public void AddDirectionListener(Action<Vector3> listener) => directionEvent.Add(listener);
        public void RemoveDirectionListener(Action<Vector3> listener) => directionEvent.Remove(listener);
        public void AddHoldListener(Action<Vector2> listener) => touchHoldEvent.Add(listener);
        public void RemoveHoldListener(Action<Vector2> listener) => touchHoldEvent.Remove(listener);
    }
}
