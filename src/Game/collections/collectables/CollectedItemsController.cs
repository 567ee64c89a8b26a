using Dependencies.Core.Controllers;

namespace Jelly.Collectables
{
    /// <summary>Grows the jelly by the items it absorbs. Its behaviour arrives with collecting.</summary>
    public class CollectedItemsController : BaseController
    {
    }
}
