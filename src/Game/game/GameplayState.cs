/*
 * Phases of one run; Finish makes GameplayController end it.
 */
namespace Game.Gameplay
{
    public enum GameplayState
    {
        Start = 0,
        InGame = 1,
        Finish = 2,
    }
}
