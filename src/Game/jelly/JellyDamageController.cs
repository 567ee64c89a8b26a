using Dependencies.Core.Controllers;

namespace Jelly
{
    /// <summary>Shrinks the jelly on damage. Its behaviour arrives with damage and death.</summary>
    public class JellyDamageController : BaseController
    {
    }
}
