using Dependencies.Core.Controllers;

namespace Visuals
{
    /// <summary>Dims the sky when a run finishes. Its behaviour arrives with the atmosphere.</summary>
    public class SkyboxFadeController : BaseController
    {
    }
}
