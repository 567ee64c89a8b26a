using Dependencies.Core.Controllers;

namespace Levels.Obstacles
{
    /// <summary>Turns obstacle contacts into damage. Its behaviour arrives with the obstacles.</summary>
    public class ObstacleCollisionController : BaseController
    {
    }
}
