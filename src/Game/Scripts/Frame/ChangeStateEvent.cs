
namespace MergeLine.Scripts;

/// <summary>A request to enter a game state; ChangeStateSystem applies it.</summary>
public struct ChangeStateEvent
{
    public GameState NewGameState;
}
