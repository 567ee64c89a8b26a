namespace Dependencies.Core.Controllers
{
    /// <summary>Grouping node: only passes the lifecycle calls on to its children.</summary>
    public sealed class ControllersContainer : BaseController
    {
    }
}
