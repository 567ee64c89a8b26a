using Dependencies.Core.Extentions.Injection;
using System.Diagnostics.CodeAnalysis;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Scenes;

namespace GameCamera.Movement
{
    /// <summary>Makes and injects the camera's movement modes, then points them at the camera and the jelly.</summary>
    public class CameraMovementFactory : InjectionTemplateFactory<ICameraMovement>
    {
        public T Build<[DynamicallyAccessedMembers(TypeRegistry.Members)] T>(Transform camera, Transform jelly, CameraSettings settings) where T : class, ICameraMovement, new()
        {
            var movement = Create<T>();
            movement.Init(camera, jelly, settings);
            return movement;
        }
    }
}
