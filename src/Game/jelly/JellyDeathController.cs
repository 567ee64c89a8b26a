using Dependencies.Core.Controllers;

namespace Jelly
{
    /// <summary>Ends the run when the jelly is off the ground too long. Its behaviour arrives with damage and death.</summary>
    public class JellyDeathController : BaseController
    {
    }
}
