/*
 * Plays two levels from a fresh boot with the greedy strategy, using the Play loop of
 * AutoplayTests. The reported upgrade count must equal the stored attack level while speed and
 * gold stay at 0, so upgrades spent elsewhere fail the test.
 */
using MergeLine.Autoplay;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Autoplay.Tests;

public class GreedyStrategyTests
{
    [Fact]
    public void TheGreedyStrategyMergesAndSpendsTheMenusMoneyOnAttackOnly()
    {
        using var game = new GameHost().Boot();
        var report = AutoplayTests.Play(game, new AutoplayOptions { Strategy = AutoplayStrategy.Greedy, Levels = 2 });

        Assert.False(report.AnyLost, report.ToMarkdown());
        Assert.True(report.Merges > 0, report.ToMarkdown());
        Assert.True(report.Upgrades > 0, report.ToMarkdown());
        Assert.Equal(report.Upgrades, game.Data.Levels[PlayerData.AttackKey]);
        Assert.Equal(0, game.Data.Levels[PlayerData.SpeedKey]);
        Assert.Equal(0, game.Data.Levels[PlayerData.GoldKey]);
    }
}
