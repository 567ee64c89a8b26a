using Dependencies.Core.Controllers;

namespace Visuals
{
    /// <summary>Animates fog and view distance during a run. Its behaviour arrives with the atmosphere.</summary>
    public class FogController : BaseController
    {
    }
}
