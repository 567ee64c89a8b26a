using System;
using System.Numerics;
using Wobblepath.Engine.Scenes;

namespace PlayerInput
{
    /// <summary>The finger's movement in each frame, as a share of the screen width. The reading arrives with the input sources.</summary>
    public class TouchPushPlayerInput : Component, IPlayerInput
    {
        public void Update() { }
        public void AddInputFinishedListener(Action listener) { }
        public void RemoveInputFinishedListener(Action listener) { }
        public void AddDirectionListener(Action<Vector3> listener) { }
        public void RemoveDirectionListener(Action<Vector3> listener) { }
        public void AddHoldListener(Action<Vector2> listener) { }
        public void RemoveHoldListener(Action<Vector2> listener) { }
    }
}
