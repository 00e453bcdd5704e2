/*
 * Follows coins and diamonds from the event that changes them to the stored balance, the labels on
 * screen and the save. Some tests put the event on a new entity by hand, others kill a wave's only
 * enemy through EnemyKit, and in both cases the next Step applies it. WatchCounter runs the game
 * frame by frame and notes when the diamond label changes, which lets the tests compare the
 * roll-up with the flight of the diamonds. The balance jumps at once, while the label catches up
 * later.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class CurrencyTests
{
    /// <summary>
    /// The prices sit on either side of the 70 coins that remain: 71 is one too many, and a price
    /// equal to the balance can still be paid.
    /// </summary>
    [Theory]
    [InlineData(71, false)]
    [InlineData(70, true)]
    public void SpendingThirtyOfAHundredShowsSeventyAndTheBuyButtonFollowsTheTowerPrice(int towerPrice, bool canBuy)
    {
        using var game = new GameHost().Boot();
        game.Data.Coins = 100;
        game.Data.TowerGold = towerPrice;
        // Starts from the opposite of the expected state, so the test passes only if the event
        // really sets the button.
        game.Ui.GameScreen.ButtonSpawn.Interactable = !canBuy;

        game.World.NewEntity().Get<GoldEvent>().value = -30;
        game.Step();

        Assert.Equal(70, game.Data.Coins);
        Assert.Equal("70", game.Ui.MenuScreen.Coins.Value);
        Assert.Equal("70", game.Ui.GameScreen.Coins.Value);
        Assert.Equal(towerPrice.ToString(), game.Ui.GameScreen.CointNextTower.Value);
        Assert.Equal(canBuy, game.Ui.GameScreen.ButtonSpawn.Interactable);
    }

    [Fact]
    public void ALevelWithoutDiamondObjectsStillPaysTwentyAndCountsUpAtOnce()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker)).Boot();
        // With no objects to fly, the counter has nothing to wait for and may start in the same
        // frame as the payment.
        game.Scene.Diamonds = Array.Empty<Transform>();
        var enemy = StartWave(game).Single();
        int before = game.Data.Diamonds;

        Hit(enemy, Lethal);
        game.Step();
        Assert.Equal(before + 20, game.Data.Diamonds);
        var shown = WatchCounter(game, Seconds(3f));
        // The label has already gone up by one when watching starts, so the first value is before
        // + 1 and not before: from 5 the list runs from 6 to 25.
        Assert.Equal(Enumerable.Range(before + 1, 20), shown.Select(s => s.value));
        Assert.Equal(0, shown[0].frame);

        game.Step();
        Assert.Equal(before + 20, SaveFile(game).GetProperty("Diamonds").GetInt32());
    }

    [Fact]
    public void TheCounterKeepsTheOldTotalUntilEveryDiamondHasFlownThenStepsUpByOne()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker)).Boot();
        var enemy = StartWave(game).Single();
        enemy.Transform.Position = new Vector3(1f, 0f, 4f);
        int before = game.Data.Diamonds;
        var diamonds = game.Scene.Diamonds;
        Assert.NotEmpty(diamonds);

        Hit(enemy, Lethal);
        game.Step();
        // Stays at -1 if no diamond is ever seen active, which then fails the check on the
        // flight's length.
        int lastFlight = -1;
        var shown = WatchCounter(game, Seconds(8f), frame =>
        {
            if (diamonds.Any(d => d.GameObject.ActiveSelf)) lastFlight = frame;
        });

        // The old total is on show first, so there are 21 values and shown[1] is the first step
        // up.
        Assert.Equal(Enumerable.Range(before, 21), shown.Select(s => s.value));
        // Scatter and rest alone take 1.2 s; the count starts only once the last diamond is put away.
        Assert.True(lastFlight >= Seconds(1.2f), $"the diamonds were all put away at frame {lastFlight}");
        Assert.True(shown[1].frame > lastFlight, $"counting began at frame {shown[1].frame}, a diamond was still out at {lastFlight}");
        Assert.All(diamonds, d => Assert.False(d.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Six and 20 frames are 0.1 s and about 0.33 s, both shorter than the 1.2 s rest alone, so the
    /// first burst's diamonds are still out when the second one comes.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(20)]
    public void ASecondBurstDuringTheFirstTakesTheDiamondsOverAndBothRollUpsEnd(int framesApart)
    {
        using var game = new GameHost().Boot();
        var diamonds = game.Scene.Diamonds;
        Assert.NotEmpty(diamonds);
        int before = game.Data.Diamonds;
        var second = new Vector3(2f, 0f, 8f);

        game.World.NewEntity().Get<DiamondsEvcnt>().LastEnemyDied = new Vector3(-1f, 0f, 4f);
        game.Step(framesApart);
        game.World.NewEntity().Get<DiamondsEvcnt>().LastEnemyDied = second;
        game.Step();
        // The scatter leg ends at most 2 units from its start point.
        Assert.All(diamonds, d => Assert.InRange(Vector3.Distance(d.Position, second), 0f, 2f));

        // Scatter at most 0.5 s, rest 1.2 s, then the flight to the icon; the later roll-up then takes 2 s.
        Assert.True(game.RunUntil(() => diamonds.All(d => !d.GameObject.ActiveSelf), Seconds(4f)), "the diamonds hang in the air");
        game.Step(Seconds(3f));
        // Each burst pays 20, so taking over the diamonds must not lose the first payment.
        Assert.Equal((before + 40).ToString(), game.Ui.GameScreen.Diamonds.Value);
        Assert.Equal(before + 40, game.Data.Diamonds);
    }

    [Fact]
    public void ABurstScattersAtFourUnitsASecondRestsOnePointTwoSecondsAndCountsUpATenthOfASecondApart()
    {
        using var game = new GameHost().Boot();
        var diamond = game.Scene.Diamonds[0];
        var start = new Vector3(1f, 0f, 4f);
        int before = game.Data.Diamonds;
        float dt = game.Host.FrameTime;

        game.World.NewEntity().Get<DiamondsEvcnt>().LastEnemyDied = start;
        var path = new List<Vector3>();
        var shown = WatchCounter(game, Seconds(6f), _ => path.Add(diamond.Position));

        // The scatter leg: 4 units a second, straight out from the death point, until it stops.
        // The first sample is taken before the burst's frame ran.
        path.RemoveAt(0);
        // Distance covered in each frame, from pairing each position with the one after it.
        var steps = path.Zip(path.Skip(1), Vector3.Distance).ToList();
        int rest = steps.FindIndex(d => d == 0f);
        Assert.True(rest > 1, "the diamond never moved out");
        // The last moving step is left out because it ends at the target and may be shorter than a
        // full one. At 60 frames a second a full step is about 0.067 units.
        Assert.All(steps.Take(rest - 1), d => Assert.Equal(4f * dt, d, 4));
        // The rest: 1.2 s on the spot, then the flight to the icon.
        int still = steps.Skip(rest).TakeWhile(d => d == 0f).Count();
        // About 72 frames at 60 a second, give or take one for rounding.
        Assert.InRange(still, (int)(1.2f / dt) - 1, (int)(1.2f / dt) + 1);
        // The roll-up: 20 steps of one, a tenth of a second apart.
        Assert.Equal(Enumerable.Range(before, 21), shown.Select(s => s.value));
        // The first entry is skipped because the old total stays up for the whole flight. The 20
        // steps that remain have 19 gaps of about six frames.
        var gaps = shown.Skip(1).Zip(shown.Skip(2), (a, b) => b.frame - a.frame);
        Assert.All(gaps, g => Assert.InRange(g, (int)(0.1f / dt) - 1, (int)(0.1f / dt) + 1));
    }

    /// <summary>The distinct values the game screen's diamond counter shows, with the frame each first appeared.</summary>
    private static List<(int value, int frame)> WatchCounter(GameHost game, int frames, Action<int>? each = null)
    {
        var seen = new List<(int value, int frame)>();
        for (int f = 0; f < frames; f++)
        {
            // The callback runs before the label is read and before the frame is stepped, so both
            // see the same state, and frame 0 is the state on entry.
            each?.Invoke(f);
            int value = int.Parse(game.Ui.GameScreen.Diamonds.Value);
            if (seen.Count == 0 || seen[^1].value != value) seen.Add((value, f));
            game.Step();
        }
        return seen;
    }
}
