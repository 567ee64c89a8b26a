/*
 * Lifecycle states that BaseController checks and writes; Init can take a stopped controller back
 * to Inited.
 */
namespace Dependencies.Core.Controllers
{
    public enum ControllerState
    {
        /// <summary>
        /// The zero value, held until the first Init; Start throws from here.
        /// </summary>
        None = 0,
        Inited = 1,
        Running = 2,
        Stopped = 3,
        Disposed = 4,
    }
}
