using System;
using System.Numerics;

namespace PlayerInput
{
    /// <summary>A steering source: a direction while steering, a hold position while touched, and the end of input.</summary>
    public interface IPlayerInput
    {
        void Update();
        void AddInputFinishedListener(Action listener);
        void RemoveInputFinishedListener(Action listener);
        void AddDirectionListener(Action<Vector3> listener);
        void RemoveDirectionListener(Action<Vector3> listener);
        void AddHoldListener(Action<Vector2> listener);
        void RemoveHoldListener(Action<Vector2> listener);
    }
}
