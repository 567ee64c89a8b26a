using System;
using System.Numerics;
using System.Threading;
using System.Threading.Tasks;
using Core.Commands.Base;
using Dependencies.Core.Extentions;
using Dependencies.Core.Extentions.Math;
using GameCamera;
using Jelly;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Injection;

namespace Game.Results.Libra
{
    /// <summary>The jelly's leap onto the scales with the camera gliding after it, then the needle's swing.</summary>
    public class JumpOnLibraCommand : ICommandAwaitable
    {
        private JellyViewObject jellyViewObject = null!;
        private LibraSettings settings = null!;
        private LibraObject libraObject = null!;
        private CamerasContainer camerasContainer = null!;

        [Injected]
        public void Inject(JellyViewObject jellyViewObject, LibraSettings settings, LibraObject libraObject, CamerasContainer camerasContainer)
        {
            this.jellyViewObject = jellyViewObject;
            this.settings = settings;
            this.libraObject = libraObject;
            this.camerasContainer = camerasContainer;
            libraObject.SetValue(0);
        }

        public async Task ExecuteAwaitable()
        {
            var follow = new CancellationTokenSource();
            CameraFollow(follow.Token).Forget();
            // the camera must stop following however the jump ends, a failure included
            try
            {
                await TaskExtentions.Wait(settings.JumpDelay);

                var p0 = jellyViewObject.Position;
                var p3 = libraObject.JumpOn + Vector3.UnitY * (jellyViewObject.Size * 0.5f);
                var p1 = p0 + (p3 - p0) * settings.BezierV1;
                p1.Y += settings.JumpHeight;
                var p2 = p0 + (p3 - p0) * settings.BezierV2;
                p2.Y += settings.JumpHeight;

                jellyViewObject.EnablePhysics(false);
                await TaskExtentions.DoWithProgress(settings.JumpDuration,
                    p => jellyViewObject.MoveTo(BezierCurve.Cube(p0, p1, p2, p3, settings.JumpCurve.Evaluate(p))));

                jellyViewObject.SetDamp(settings.WeightDamp);
                jellyViewObject.EnablePhysics(true);

                await TaskExtentions.DoWithProgress(settings.WeightDuration, libraObject.SetValue);
            }
            finally
            {
                follow.Cancel();
                follow.Dispose();
            }
        }

        /// <summary>
        /// Closes the camera on the jelly axis by axis, one step per frame, until cancelled. A step never runs
        /// after the scene is gone: the engine drops its waits, and a destroyed camera or jelly ends it.
        /// </summary>
        public async Task CameraFollow(CancellationToken token)
        {
            var camera = camerasContainer.WorldCamera.Transform;
            var p = camera.Position;
            var s = settings.CameraSpeed;
            var clock = (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running")).Clock;
            while (!token.IsCancellationRequested)
            {
                if (camera.Owner.IsDestroyed || jellyViewObject.IsDestroyed) return;
                var target = jellyViewObject.Position + settings.CameraOffset;
                float dt = clock.FrameDelta;
                p.X += (target.X - p.X) * Math.Clamp(dt * s.X, 0f, 1f);
                p.Y += (target.Y - p.Y) * Math.Clamp(dt * s.Y, 0f, 1f);
                p.Z += (target.Z - p.Z) * Math.Clamp(dt * s.Z, 0f, 1f);
                camera.Position = p;
                await Frames.NextFrame();
            }
        }
    }
}
