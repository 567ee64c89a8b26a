using Dependencies.Core.Controllers;

namespace Visuals.Effects
{
    /// <summary>Spawns effects for bounces and damage. Its behaviour arrives with the effects.</summary>
    public class EffectsSpawnController : BaseController
    {
    }
}
