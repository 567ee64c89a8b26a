using Dependencies.Core.Controllers;

namespace Jelly.Movement
{
    /// <summary>Switches the jelly's movement modes with the gameplay state. Its behaviour arrives with the movement.</summary>
    public class JellyMovementController : BaseController
    {
    }
}
