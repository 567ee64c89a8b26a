using Dependencies.Core.Controllers;

namespace Progress.Level
{
    /// <summary>Measures progress along the level and decides the win. Its behaviour arrives with the jelly's body.</summary>
    public class LevelProgressController : BaseController
    {
    }
}
