/*
 * Game phases GameController switches on; zero is the value before any publish.
 */
namespace Game
{
    public enum GameState
    {
        Menu = 0,
        Gameplay = 1,
        Results = 2,
        Continue = 3,
    }
}
