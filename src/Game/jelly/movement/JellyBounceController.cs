using Dependencies.Core.Controllers;

namespace Jelly.Movement
{
    /// <summary>Detects hard landings. Its behaviour arrives with the bounce.</summary>
    public class JellyBounceController : BaseController
    {
    }
}
