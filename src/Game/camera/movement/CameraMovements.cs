using System.Numerics;
using Dependencies.Core.Extentions.Injection;
using Dependencies.Core.Engine;
using Levels.Level.Data;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace GameCamera.Movement
{
    public interface ICameraMovement : IFrameTickable
    {
        void Init(Transform camera, Transform target, CameraSettings settings);
        void Dispose();
    }

    /// <summary>A camera mode ticked every frame while it is the active one.</summary>
    public abstract class BaseCameraMovement : ICameraMovement
    {
        protected Transform target = null!;
        protected Transform camera = null!;
        protected CameraSettings settings = null!;
        [Injected] protected TicksObserver ticksObserver = null!;

        public virtual void Init(Transform camera, Transform target, CameraSettings settings)
        {
            this.camera = camera;
            this.target = target;
            this.settings = settings;
            ticksObserver.Subscribe(this);
        }

        /// <summary>Stops ticking; the camera stays where it is.</summary>
        public virtual void Dispose() => ticksObserver.Unsubscribe(this);

        public abstract void Tick();

        protected static float FrameDelta => EngineHost.Current?.Clock.FrameDelta ?? 0f;
    }

    /// <summary>Before the run: the camera stays put and keeps the jelly in the middle of the view.</summary>
    public class InitialGameCameraMovement : BaseCameraMovement
    {
        public override void Tick()
        {
            var look = target.Position + settings.FocusOffset - camera.Position;
            camera.Rotation = Rotations.LookRotation(look, Vector3.UnitY);
        }
    }

    /// <summary>
    /// During the run: follows the jelly from a fixed offset, each axis at its own rate, never back along z,
    /// with the forward follow damped to a stop near the finish.
    /// </summary>
    public class InGameCameraMovement : BaseCameraMovement
    {
        private Vector3 position;
        private Vector3 offset;
        private Vector3 speed;
        private Quaternion targetRotation;
        private float maxZ;
        [Injected] private LevelInfoContainer levelInfoContainer = null!;
        // Beside the follow itself: the height at which the jelly last had ground close under it, which
        // bounds how far the camera goes down after it when it drops into a hole or off the edge.
        private float groundY;
        private static readonly uint GroundMask = Physics.Mask(LayerID.World);

        public Vector3 Position => position;

        public override void Init(Transform camera, Transform target, CameraSettings settings)
        {
            base.Init(camera, target, settings);
            position = camera.Position;
            offset = settings.InGameFollow.TargetOffset;
            speed = settings.InGameFollow.Speed;
            targetRotation = Rotations.FromEuler(settings.InGameFollow.Rotation);
            maxZ = levelInfoContainer.Info.Length - settings.OffsetFromFinish;
            groundY = target.Position.Y;
        }

        public override void Tick()
        {
            float dt = FrameDelta;
            var goal = target.Position + offset;
            goal.Y = FallFloor(goal.Y);
            float z = System.MathF.Max(goal.Z, position.Z);
            float damping = settings.FollowDamping.Evaluate(DampingProgress(z));
            position.X = Interpolation.Lerp(position.X, goal.X, dt * speed.X);
            position.Y = Interpolation.Lerp(position.Y, goal.Y, dt * speed.Y);
            position.Z = Interpolation.Lerp(position.Z, z, damping * dt * speed.Z);
            camera.Rotation = Interpolation.Lerp(camera.Rotation, targetRotation, dt * settings.RotationSpeed);
            camera.Position = position;
        }

        /// <summary>
        /// The goal's height, kept no lower than <see cref="CameraSettings.FallFollowDepth"/> below where it
        /// stood while the jelly last had ground within <see cref="CameraSettings.FallGroundReach"/> under its
        /// centre: a jelly falling out of the track sinks out of view below the camera instead of taking
        /// it under the track. (The death test's ray reaches further and starts above the jelly, so it
        /// still finds the track beside a hole the jelly is already dropping through.)
        /// </summary>
        public float FallFloor(float goalY)
        {
            float depth = settings.FallFollowDepth;
            if (!(depth >= 0f)) return goalY;
            var p = target.Position;
            if (Physics.CastRay(target.Owner.Scene, p, -Vector3.UnitY, out _, settings.FallGroundReach, GroundMask)) groundY = p.Y;
            return System.MathF.Max(goalY, groundY + offset.Y - depth);
        }

        /// <summary>0 while z lies OffsetFromFinish or more before the level's length, 1 at the length.</summary>
        public float DampingProgress(float z)
        {
            float span = settings.OffsetFromFinish;
            // Without a damping stretch the follow stops dead at the finish instead of dividing by zero.
            if (!(span > 0f)) return z >= maxZ ? 1f : 0f;
            return Interpolation.Saturate((z - maxZ) / span);
        }
    }
}
