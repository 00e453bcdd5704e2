using MergeLine.Ecs;

namespace MergeLine.Scripts;

public static class GameStateHelper
{
    /// <summary>The one way to request a state: ChangeStateSystem applies it in its next run.</summary>
    public static void ChangeState(World world, GameState gameState)
    {
        world.NewEntity().Get<ChangeStateEvent>().NewGameState = gameState;
    }
}
