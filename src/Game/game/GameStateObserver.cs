using Dependencies.Core.Observer;

namespace Game
{
    /// <summary>Reads Menu until the first publish: nobody publishes Menu.</summary>
    public sealed class GameStateObserver : BaseObserver<GameState>
    {
    }
}
