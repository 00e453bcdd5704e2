/*
 * Checks that an enemy's displacement is its speed times its direction times the time scale, and
 * that an enemy without a direction stays put.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class MovementTests
{
    private static readonly Vector3 Start = new(1f, 0f, 20f);

    /// <summary>
    /// The direction is not normalised: speed 1 with (0.6, 0, -3) must move the enemy by exactly
    /// that vector. A time scale of 0 must stop it.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0f, 0f, -1f, 1f)]
    [InlineData(-2f, 0f, 0f, -1f, 1f)]
    [InlineData(1f, 0.6f, 0f, -3f, 1f)]
    [InlineData(1.7f, 0f, 0f, -1f, 0f)]
    public void AnEnemyMovesBySpeedTimesDirectionTimesGameTime(float speed, float dx, float dy, float dz, float timeScale)
    {
        using var game = new GameHost().Boot();
        var enemy = Place(game, Walker, Start);
        enemy.Entity.Get<Speed>().value = speed;
        enemy.Entity.Get<Direction>().value = new Vector3(dx, dy, dz);
        Time.TimeScale = timeScale;

        // Sixty steps are one second of game time, so the expected value needs no time factor.
        game.Step(60);

        var moved = enemy.Transform.Position - Start;
        var expected = speed * new Vector3(dx, dy, dz) * timeScale;
        Assert.Equal(expected.X, moved.X, 3);
        Assert.Equal(expected.Y, moved.Y, 3);
        Assert.Equal(expected.Z, moved.Z, 3);
    }

    [Fact]
    public void AnEnemyWithoutADirectionStandsWhereItWasMade()
    {
        using var game = new GameHost().Boot();
        // Place would set a direction, so the enemy is built by hand here.
        var enemy = GameObject.Instantiate(Type(game.Host.Runtime.Content, Walker).PrefabEnemy, Start, Quaternion.Identity);
        enemy.Init();
        game.Step(30);
        Assert.Equal(Start, enemy.Transform.Position);
    }
}
