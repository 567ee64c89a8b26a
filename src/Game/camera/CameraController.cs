using Dependencies.Core.Controllers;

namespace GameCamera
{
    /// <summary>Moves the world camera between its menu pose and the run. Its behaviour arrives with the camera.</summary>
    public class CameraController : BaseController
    {
    }
}
