using Dependencies.Core.Extentions.Injection;

namespace GameCamera.Movement
{
    /// <summary>Makes and injects the camera's movement modes. They arrive with the camera.</summary>
    public class CameraMovementFactory : InjectionFactoryBase
    {
    }
}
