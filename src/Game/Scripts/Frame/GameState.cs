/*
 * Orders the states so that ChangeStateSystem can accept Before through Lose by range.
 */
namespace MergeLine.Scripts;

public enum GameState
{
    None = 0,
    Before = 1,
    Playing = 2,
    Win = 3,
    Lose = 4,
}
