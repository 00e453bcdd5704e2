/*
 * Plays the shipped first wave through the real buttons, from the menu to the menu, with two
 * bought towers and no changed content.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Enemies;

public class WaveSmokeTests
{
    [Fact]
    public void AFirstWaveWithTwoBoughtTowersIsCleared()
    {
        using var game = new GameHost().Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        Assert.Equal(2, game.World.GetFilter<Filter<TowerRef>>().Count);
        // Allows one minute of game time at 60 steps a second. On failure the message carries the
        // last 30 log lines, the state and the number of enemies left.
        bool cleared = game.RunUntil(() => game.Data.LevelWave == 1, 60 * 60);
        Assert.True(cleared, string.Join("\n", game.Host.Log.Lines.TakeLast(30)) + $"\nstate {game.Runtime.GameState} enemies {game.World.GetFilter<Filter<EnemyRef>>().Count}");
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Before, 60 * 10));
    }
}
