namespace Dependencies.Core.Controllers
{
    /// <summary>A controller handed one data record before it is initialised.</summary>
    public class BaseControllerWithData<TData> : BaseController, IControllerWithData<TData>
    {
        // Default until SetData runs; the controllers factory sets it before handing the controller out.
        protected TData data = default!;

        public void SetData(TData data)
        {
            this.data = data;
        }
    }
}
