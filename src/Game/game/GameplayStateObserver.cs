/*
 * Channel for run phases, reading Start until something is published.
 */
using Dependencies.Core.Observer;

namespace Game.Gameplay
{
    public sealed class GameplayStateObserver : BaseObserver<GameplayState>
    {
    }
}
