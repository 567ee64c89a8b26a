/*
 * A controller that takes its data separately from construction, through
 * ControllersFactory.Create.
 */
namespace Dependencies.Core.Controllers
{
    public interface IControllerWithData<TData> : IController
    {
        void SetData(TData data);
    }
}
