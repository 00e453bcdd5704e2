/*
 * Checks how a tower is bought and where it is put: the choice of platform, the height it stands
 * at, the price, and what reaches the save file. The tests load a level with chosen towers, coins
 * and price through TowerField, click the spawn button of the real game screen and compare player
 * data, screen texts and saved text. The search for a free platform is observed through the log,
 * where the index of each platform looked at appears as a line of its own.
 */
using System.Globalization;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class BuyingTests
{
    /// <summary>
    /// Keeps the log lines that are nothing but digits, since NumberStyles.None refuses signs and
    /// spaces. Lines before the given count are skipped, so output from loading the level is left
    /// out.
    /// </summary>
    private static string[] IndexLinesAfter(GameHost game, int from) =>
        game.Host.Log.Lines.Skip(from).Where(l => int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out _)).ToArray();

    [Fact]
    public void ABoughtTowerGoesOnTheFirstFreePlatformAtThePlacementHeight()
    {
        // Platforms 1 and 3 are left free, so taking 1 shows that the lowest free index wins.
        using var game = TowerField.Playing(new[] { 0, 2, 4, 5, 6, 7 }.Select(p => (p, 3)));
        int logFrom = game.Host.Log.Lines.Count;

        game.Click(game.Ui.GameScreen.ButtonSpawn);

        // The search stops at the first free platform: 0 is taken, 1 is free, and nothing after it
        // is looked at.
        Assert.Equal(new[] { "0", "1" }, IndexLinesAfter(game, logFrom));
        var bought = game.StandingOn(1);
        Assert.Same(game.Static.TowerPrefab, bought.TowerData);
        Assert.Equal(1, bought.PlacedPlatformdID);
        Assert.Equal(game.PlaceOn(1, bought), bought.Transform.Position);
        Assert.Null(game.TowerOn(3));
        Assert.Equal(7, game.TowerCount());
        // Two seconds of reload, of which the purchase frame has already counted.
        Assert.Equal(2f - game.Runtime.dt, bought.Entity.Get<Speed>().value, 5);
        var puff = game.Scene.ParticleCreateTower;
        Assert.Equal(game.Platforms().Get1(1).Transform.Position, puff.Transform.Position);
        Assert.True(puff.IsPlaying);
    }

    /// <summary>
    /// The three routes by which a tower comes to stand on a platform; all of them must give the
    /// same height.
    /// </summary>
    public enum Way { Restored, Bought, Dropped }

    [Theory]
    [InlineData(Way.Restored, 2)]
    [InlineData(Way.Bought, 0)]
    [InlineData(Way.Dropped, 2)]
    public void ATowerOfScaleTwoOnAPlatformOfScaleOneStandsHalfAUnitAboveIt(Way way, int platform)
    {
        (int, int)[] saved = way switch
        {
            Way.Restored => [(2, 1)],
            Way.Bought => [],
            Way.Dropped => [(0, 1)],
            _ => throw new ArgumentOutOfRangeException(nameof(way)),
        };
        // The scales are set on the loaded prefabs before the level is built, so restored, bought
        // and dropped towers share them. Only the platform's width differs from 1, which keeps its
        // height apart from its other sizes in the result.
        using var game = TowerField.Playing(saved, tweak: c =>
        {
            c.LoadPrefab("prefabs/level/Platform").Transform.LocalScale = new System.Numerics.Vector3(1.7f, 1f, 1.7f);
            c.LoadAsset<TowerSO>("assets/towers/Tower1").TowerPrefab.Transform.LocalScale = new System.Numerics.Vector3(1f, 2f, 1f);
        });
        if (way == Way.Bought) game.Click(game.Ui.GameScreen.ButtonSpawn);
        if (way == Way.Dropped) game.DragTo(game.StandingOn(0), game.ScreenOf(game.PlatformCorner(2)));

        var tower = game.StandingOn(platform);
        // The tweak changes type 1 alone, so the height below means something only for a tower of
        // that type.
        Assert.Equal(1, tower.TowerData.Id);
        var under = game.Platforms().Get1(platform).Transform.Position;
        Assert.Equal(under.X, tower.Transform.Position.X, 4);
        Assert.Equal(under.Y + 0.5f, tower.Transform.Position.Y, 4);
        Assert.Equal(under.Z, tower.Transform.Position.Z, 4);
    }

    /// <summary>
    /// Exactly enough coins still buys: 10 - 10 leaves 0, and the button goes dead. From 25 coins
    /// 15 are left, which covers the next price of 11. With 9 coins against 10 nothing may change.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0, false)]
    [InlineData(25, 10, true, 15, true)]
    [InlineData(9, 10, false, 9, false)]
    public void TheBuyButtonChargesThePriceAndRaisesItByOne(int coins, int price, bool buys, int coinsAfter, bool pressableAfter)
    {
        using var game = TowerField.Playing([], coins, price);
        var button = game.Ui.GameScreen.ButtonSpawn;
        Assert.Equal(coins >= price, button.Interactable);
        // Even a press that gets through with too few coins must buy nothing.
        button.Interactable = true;
        string savedBefore = game.SaveText();

        game.Click(button);

        int priceAfter = buys ? price + 1 : price;
        Assert.Equal((coinsAfter, priceAfter), (game.Data.Coins, game.Data.TowerGold));
        Assert.Equal(Fmt(priceAfter), game.Ui.GameScreen.CointNextTower.Value);
        Assert.Equal(buys ? 1 : 0, game.TowerCount());
        if (!buys)
        {
            // The whole file is compared, so a refused purchase may not touch any saved value, not
            // just the coins.
            Assert.Equal(savedBefore, game.SaveText());
            return;
        }
        Assert.Equal(Fmt(coinsAfter), game.Ui.GameScreen.Coins.Value);
        Assert.Equal(pressableAfter, button.Interactable);
        // The same frame saved the new tower together with the lowered coins and the next price.
        string saved = game.SaveText();
        Assert.Contains($"\"Coins\":{coinsAfter},", saved);
        Assert.Contains($"\"TowerGold\":{priceAfter},", saved);
        Assert.Contains("{\"platformdId\":0,\"TowerId\":1}", saved);
    }

    [Fact]
    public void WithEveryPlatformTakenABuyChargesNothingAndSavesNothing()
    {
        // The remainder keeps the types between 1 and 6: platform 5 gets type 6 and platform 6
        // starts again at type 1. With 50 coins against a price of 12, the lack of room is what
        // stops the purchase.
        using var game = TowerField.Playing(Enumerable.Range(0, TowerField.PlatformCount).Select(p => (p, 1 + p % 6)), coins: 50, price: 12);
        var towersBefore = Enumerable.Range(0, TowerField.PlatformCount).Select(game.StandingOn).ToArray();
        int logFrom = game.Host.Log.Lines.Count;
        int saves = 0;
        // The hook is static and would go on counting in later tests, so the finally block clears
        // it even when the click throws.
        AtomicFile.BeforeReplace = tmp => { if (tmp.Contains(SaveFile.FileName)) saves++; };
        try
        {
            game.Click(game.Ui.GameScreen.ButtonSpawn);
        }
        finally { AtomicFile.BeforeReplace = null; }

        Assert.Equal(0, saves);
        Assert.Equal((50, 12), (game.Data.Coins, game.Data.TowerGold));
        Assert.Equal("12", game.Ui.GameScreen.CointNextTower.Value);
        // The indexes appear once each and in order, which shows that the search went through all
        // the platforms before giving up.
        Assert.Equal(Enumerable.Range(0, TowerField.PlatformCount).Select(Fmt), IndexLinesAfter(game, logFrom));
        Assert.Equal(towersBefore, Enumerable.Range(0, TowerField.PlatformCount).Select(game.StandingOn));
        Assert.Equal(TowerField.PlatformCount, game.TowerCount());
        // A refused purchase must also use up its spawn event; one left behind could still be
        // acted on in a later frame.
        Assert.Equal(0, game.World.GetFilter<Filter<SpawnEventTower>>().Count);
    }

    private static string Fmt(int v) => v.ToString(CultureInfo.InvariantCulture);
}
