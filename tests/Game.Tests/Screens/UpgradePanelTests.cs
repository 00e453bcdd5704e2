/*
 * Checks the three upgrade cards of the menu: what they display, when they can be bought and what
 * a purchase changes. Prices come from tables that a tweak edits before the game boots, and
 * balances and saved levels are set on game.Data, after which Reopen makes the panels read them. A
 * saved level is an index into its table, and the card offers the row after it until the last row
 * is reached. The Table helper comes from EnemyKit through the static using.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Screens;

public class UpgradePanelTests
{
    /// <summary>
    /// Positions of the cards in the menu's UpgradePanel list. They have to follow the order of
    /// that list, since Panel indexes it directly.
    /// </summary>
    private const int Attack = 0, Speed = 1, Gold = 2;

    /// <summary>A run whose menu shows the upgrade panels (they appear once a wave has been cleared).</summary>
    private static GameHost Menu(string? dataDir = null, Action<ContentStore>? tweak = null)
    {
        var game = new GameHost(dataDir, tweak);
        // The preference is set after the host exists and before Boot, because the menu reads it
        // when it is first shown.
        PlayerPrefs.SetInt(MenuScreen.PanelActiveKey, 1);
        return game.Boot();
    }

    private static UpgradePanel Panel(GameHost game, int index) => game.Ui.MenuScreen.UpgradePanel[index];

    /// <summary>The menu shown afresh, as after a wave: every panel reads the record again.</summary>
    private static void Reopen(GameHost game)
    {
        // Needed after a test writes to game.Data directly. Purchases and the gold and diamond
        // events update the cards without it.
        game.Ui.MenuScreen.Show(false);
        game.Ui.MenuScreen.Show(true);
    }

    /// <summary>
    /// Changes a table row in place, so the row must already exist. Row 0 is the starting level and
    /// row 1 is the first step that can be bought.
    /// </summary>
    private static void SetStep(ContentStore content, string table, int index, int gold, int diamonds, float value)
    {
        var step = Table(content, table).Multiplies[index];
        step.Goold = gold;
        step.Diamonds = diamonds;
        step.value = value;
    }

    /// <summary>
    /// The multiplier is shown times 100, with a decimal only where it is needed: 1.125 gives
    /// 112.5%. Values such as 1.05f and 1.3f are slightly below their decimal form as floats, so
    /// these cases also require the text to be rounded.
    /// </summary>
    [Theory]
    [InlineData(1.25f, "125%")]
    [InlineData(1.125f, "112.5%")]
    [InlineData(1.3f, "130%")]
    [InlineData(1.5f, "150%")]
    [InlineData(1.05f, "105%")]
    public void AFreshSaveShowsStepOneAsAPercentageWithItsPrices(float value, string shown)
    {
        using var game = Menu(tweak: c => SetStep(c, "Attack", 1, 75, 12, value));
        var panel = Panel(game, Attack);
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, panel.Procent.Value);
        Assert.Equal("75", panel.ValueGold.Value);
        Assert.Equal("12", panel.ValueDiamonds.Value);
    }

    /// <summary>
    /// The first number is how many rows the table keeps. One row with level 0 and three rows with
    /// level 2 sit exactly on the last row, while level 5 lies past the end and must be treated as
    /// the maximum instead of indexing out of range.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(3, 5)]
    public void ASavedLevelAtOrPastTheLastStepShowsMaxWithTheLastPrices(int steps, int savedLevel)
    {
        using var game = Menu(tweak: c =>
        {
            var table = Table(c, "Speed");
            table.Multiplies = table.Multiplies[..steps];
        });
        var last = game.Static.multiplySpeed.Multiplies[^1];
        // With funds far above any price, a disabled button can only mean that the last step has
        // been reached.
        game.Data.Coins = game.Data.Diamonds = 1_000_000;
        game.Data.Levels[PlayerData.SpeedKey] = savedLevel;
        Reopen(game);

        var panel = Panel(game, Speed);
        Assert.Equal(UpgradePanel.MaxText, panel.Procent.Value);
        Assert.False(panel.UpgradeButton.Interactable);
        Assert.Equal(last.Goold.ToString(), panel.ValueGold.Value);
        Assert.Equal(last.Diamonds.ToString(), panel.ValueDiamonds.Value);
        game.Click(panel.UpgradeButton);
        Assert.Equal(savedLevel, game.Data.Levels[PlayerData.SpeedKey]);
        Assert.Equal(1_000_000, game.Data.Coins);
    }

    /// <summary>
    /// The price is 60 gold and 10 diamonds, and the parameters say how far the balance falls
    /// short. A balance equal to the price is enough and ends at zero, while 59 gold or 9 diamonds
    /// buys nothing and is left as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void ExactlyEnoughBuysTheStepAndOneShortOfEitherPriceDoesNot(int goldShort, int diamondsShort, bool buys)
    {
        using var game = Menu(tweak: c => SetStep(c, "Attack", 1, 60, 10, 1.1f));
        game.Data.Coins = 60 - goldShort;
        game.Data.Diamonds = 10 - diamondsShort;
        Reopen(game);
        var panel = Panel(game, Attack);
        Assert.Equal(buys, panel.UpgradeButton.Interactable);

        // A press the button would not take changes nothing either.
        if (!buys) panel.Buy();
        // In the failing cases Buy has already been called directly, past the disabled button, so
        // the panel's own price check is covered as well as the button's.
        game.Click(panel.UpgradeButton);
        game.Step();

        Assert.Equal(buys ? 1 : 0, game.Data.Levels[PlayerData.AttackKey]);
        Assert.Equal(buys ? 0 : 60 - goldShort, game.Data.Coins);
        Assert.Equal(buys ? 0 : 10 - diamondsShort, game.Data.Diamonds);
        // The save file must agree with memory after one frame, both when the level rises and when
        // it stays at 0.
        Assert.Equal(buys ? 1 : 0, SaveFile(game).GetProperty("LevelAttack").GetInt32());
        Assert.Equal(game.Data.Coins.ToString(), game.Ui.MenuScreen.Coins.Value);
        Assert.Equal(game.Data.Diamonds.ToString(), game.Ui.MenuScreen.Diamonds.Value);
    }

    [Fact]
    public void BuyingTheLastStepShowsMaxAndARestartComesBackToIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergeline-upgrade-" + Guid.NewGuid().ToString("N"));
        // Applied to both runs, so the second sees the same two-row table. Row 1 is then the last
        // one, and a single purchase reaches the maximum.
        Action<ContentStore> twoSteps = c =>
        {
            var table = Table(c, "Gold");
            table.Multiplies = table.Multiplies[..2];
            SetStep(c, "Gold", 1, 50, 5, 1.5f);
        };
        try
        {
            // The block disposes the first game before the second opens the same directory, so the
            // second run has only the saved files to go by.
            using (var game = Menu(dir, twoSteps))
            {
                game.Data.Coins = 50;
                game.Data.Diamonds = 5;
                Reopen(game);
                var panel = Panel(game, Gold);
                Assert.Equal("150%", panel.Procent.Value);
                game.Click(panel.UpgradeButton);
                Assert.Equal(UpgradePanel.MaxText, panel.Procent.Value);
                Assert.False(panel.UpgradeButton.Interactable);
                Assert.Equal("50", panel.ValueGold.Value);
                Assert.Equal("5", panel.ValueDiamonds.Value);
                game.Step();
                Assert.Equal(0, game.Data.Coins);
                Assert.Equal(1, game.Data.LevelGoold);
            }
            using (var game = Menu(dir, twoSteps))
            {
                var panel = Panel(game, Gold);
                Assert.Equal(1, game.Data.Levels[PlayerData.GoldKey]);
                Assert.Equal(UpgradePanel.MaxText, panel.Procent.Value);
                Assert.False(panel.UpgradeButton.Interactable);
                Assert.Equal("50", panel.ValueGold.Value);
                Assert.Equal("5", panel.ValueDiamonds.Value);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void APurchaseInOnePanelDisablesAnotherThatIsNoLongerAffordable()
    {
        using var game = Menu(tweak: c =>
        {
            SetStep(c, "Attack", 1, 60, 10, 1.1f);
            SetStep(c, "Attack", 2, 90, 15, 1.2f);
            SetStep(c, "Speed", 1, 54, 10, 1.1f);
            SetStep(c, "Gold", 1, 48, 8, 1.05f);
        });
        game.Data.Coins = 110;
        game.Data.Diamonds = 20;
        Reopen(game);
        Assert.All(game.Ui.MenuScreen.UpgradePanel, p => Assert.True(p.UpgradeButton.Interactable));

        // Attack costs 60 and 10, leaving 50 gold and 10 diamonds. Its next row needs 90 and 15,
        // Speed needs 54 gold, and Gold needs 48 and 8, so only Gold stays affordable.
        game.Click(Panel(game, Attack).UpgradeButton);
        game.Step();

        Assert.Equal(50, game.Data.Coins);
        Assert.Equal(10, game.Data.Diamonds);
        Assert.Equal("50", game.Ui.MenuScreen.Coins.Value);
        Assert.Equal("10", game.Ui.MenuScreen.Diamonds.Value);
        Assert.Equal("120%", Panel(game, Attack).Procent.Value);
        Assert.False(Panel(game, Attack).UpgradeButton.Interactable);
        Assert.False(Panel(game, Speed).UpgradeButton.Interactable);
        Assert.True(Panel(game, Gold).UpgradeButton.Interactable);
    }

    [Theory]
    [InlineData(15, 0)]    // a kill's gold alone
    [InlineData(0, 1)]     // a diamond alone
    public void ALoneGoldOrDiamondChangeReChecksEveryPanel(int gold, int diamonds)
    {
        using var game = Menu(tweak: c =>
        {
            SetStep(c, "Attack", 1, 60, 10, 1.1f);
            SetStep(c, "Speed", 1, 60, 10, 1.1f);
            SetStep(c, "Gold", 1, 60, 10, 1.1f);
        });
        // One currency starts short by the amount that will arrive and the other is exact: 45 gold
        // with 10 diamonds, or 60 gold with 9. Every card is therefore disabled until the event
        // brings the balance up to the price.
        game.Data.Coins = 60 - gold;
        game.Data.Diamonds = 10 - diamonds;
        Reopen(game);
        Assert.All(game.Ui.MenuScreen.UpgradePanel, p => Assert.False(p.UpgradeButton.Interactable));

        // Income is posted as an event component on a new entity and is added when the pipeline
        // runs in Step. Reopen is deliberately not called again, so the cards must react to the
        // change themselves.
        if (gold != 0) game.World.NewEntity().Get<GoldEvent>().value = gold;
        if (diamonds != 0) game.World.NewEntity().Get<DiamondEvent>().value = diamonds;
        game.Step();

        Assert.All(game.Ui.MenuScreen.UpgradePanel, p => Assert.True(p.UpgradeButton.Interactable));
    }
}
