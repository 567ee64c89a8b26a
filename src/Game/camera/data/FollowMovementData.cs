using System.Numerics;

namespace GameCamera.Data
{
    /// <summary>How the in-run camera follows: rate per axis, offset from the jelly, fixed orientation (Euler degrees).</summary>
    public struct FollowMovementData
    {
        public Vector3 Speed;
        public Vector3 TargetOffset;
        public Vector3 Rotation;
    }
}
