namespace Dependencies.Core.Controllers
{
    public interface IController
    {
        void Init();

        void Start();

        void Stop();

        void Dispose();

        /// <summary>Appends a default-constructed child (nothing is injected) and returns this parent.</summary>
        BaseController Add<T>() where T : IController, new();

        /// <summary>Appends <paramref name="controller"/> and returns this parent, so appends chain.</summary>
        BaseController Add<T>(T controller) where T : IController;
    }
}
