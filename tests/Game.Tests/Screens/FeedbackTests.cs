/*
 * Plays the real game headlessly from chosen balances and progress, and checks what the player
 * sees and hears: toasts, label text, colours, scale, sounds and the button under a point. Boot
 * writes the preferences and the save, then runs to the menu. Tests act through taps and drags at
 * screen points or by setting game state directly, and step frames or seconds so that the game can
 * react and animations can end. Refused actions are also checked for leaving balances, upgrade
 * levels or towers unchanged.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Screens;

/// <summary>What the player is told and shown when a screen changes, a card is bought, a level is won or a tap does nothing.</summary>
public class FeedbackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-feedback-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made in Boot, so it may not exist if a test failed earlier. The host leaves a
    /// folder it was handed for this class to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Level and wave count from zero. The text in `towers` goes inside the slot list's brackets,
    /// while `levels` is a run of raw JSON members that must end in a comma, such as
    /// "LevelAttack":10, because Platforms follows it.
    /// </summary>
    private GameHost Boot(int coins = 40, int diamonds = 0, int level = 0, string towers = "", bool panel = true, int wave = 0, string levels = "")
    {
        // Both files are overwritten on each call, so a test can boot twice in the same folder and
        // the second run starts from its own arguments.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"),
            "{\"ints\":{\"HintSeen\":1,\"PanelActive\":" + (panel ? 1 : 0) + ",\"CurrentLevel\":" + level + "},\"strings\":{}}");
        File.WriteAllText(Path.Combine(_dir, "PlayerData.json"),
            "{\"Coins\":" + coins + ",\"Diamonds\":" + diamonds + ",\"LevelWave\":" + wave + ",\"TowerGold\":10," + levels + "\"Platforms\":[" + towers + "]}");
        return new GameHost(_dir).Boot();
    }

    /// <summary>
    /// Looks among inactive objects too, since the toast and the celebration are needed while still
    /// hidden.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindFirstObjectByType<T>(includeInactive: true)!;

    [Fact]
    public void ATapMeantForBuyAsTheMenuReplacesTheWaveDoesNotStartTheNextWave()
    {
        using var game = Boot(coins: 500, diamonds: 50);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        // The point is taken while the wave is on, then reused after the menu has come up, as a
        // finger already on its way to BUY would do.
        var buy = game.Ui.GameScreen.ButtonSpawn.GetScreenRect().Center;
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step();
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        // Shows that PLAY really lies under the point, so the refusal below cannot be a tap that
        // merely missed.
        Assert.Same(game.Ui.MenuScreen.ButtonStart, game.Host.Runtime.UI.ButtonAt(buy));

        // The player taps BUY just as the menu comes up: PLAY, now on that spot, does not take it.
        game.Host.Tap(buy);
        game.Step();
        Assert.Equal(GameState.Before, game.Runtime.GameState);
        // The upgrade cards sit clear of BUY and take a tap at once.
        var card = game.Ui.MenuScreen.UpgradePanel[0];
        Assert.False(card.UpgradeButton.GetScreenRect().Overlaps(game.Ui.GameScreen.ButtonSpawn.GetScreenRect()));
        game.Host.Tap(card.UpgradeButton.GetScreenRect().Center);
        Assert.Equal(1, game.Data.Levels[card.nameBonus]);

        // The same tap on the same point now starts the wave, which proves that the earlier
        // refusal was only temporary.
        game.Host.StepSeconds(0.6f);
        game.Host.Tap(buy);
        game.Step();
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
    }

    /// <summary>
    /// The first step leaves 45 - 20 = 25 gold and 25 - 10 = 15 diamonds. The second asks 30 and
    /// 20, so both prices fall short by 5 and both must turn red.
    /// </summary>
    [Fact]
    public void TheWholeUpgradeCardBuysWithAPopAndASoundAndTurnsTheShortPriceRedWhenItCannotBePaid()
    {
        // Attack's first step costs 20 gold and 10 diamonds; the second, 30 and 20, is more than is left.
        using var game = Boot(coins: 45, diamonds: 25);
        var panel = game.Ui.MenuScreen.UpgradePanel.Single(p => p.nameBonus == "Attack");
        var look = panel.GetComponent<UpgradeCardLook>()!;
        Assert.Same(panel.GetComponent<Button>(), panel.UpgradeButton);
        Assert.True(panel.UpgradeButton.Interactable);
        // Taken while the card can be paid for, as the measure for the fade checked at the end.
        var alphas = look.Labels.ToDictionary(l => l, l => l.Color.A);
        game.Host.StepSeconds(0.6f);
        // Drops sounds from before the purchase, so the one found below belongs to it.
        game.Host.Audio.Clear();

        // A tap on the card's title, away from its prices, buys.
        var title = panel.Transform.Find("Title")!.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // Press and release are sent separately to catch the card while it is held. The purchase
        // is checked only after the release.
        game.Host.PointerDown(title);
        game.Step();
        Assert.True(panel.UpgradeButton.IsPressed);
        Assert.True(panel.Transform.LocalScale.X < 1f, "a held card sinks");
        game.Host.PointerUp(title);
        game.Step(2);

        Assert.Equal(1, game.Data.Levels["Attack"]);
        Assert.True(look.Popping);
        Assert.True(look.Flash!.Color.A > 0f, "the card flashes on a purchase");
        Assert.Contains("sounds/upgrade", game.Host.Audio.Played.Select(p => p.clip.Name));

        // Half a second is enough for the pop to finish, and the scale must return to exactly 1,
        // or repeated purchases could leave the card resized.
        game.Host.StepSeconds(0.5f);
        Assert.False(look.Popping);
        Assert.Equal(1f, panel.Transform.LocalScale.X);
        Assert.False(panel.UpgradeButton.Interactable);
        // 25 gold and 15 diamonds left: both prices of the next step are short.
        Assert.Equal((look.ShortColor, look.ShortColor), (look.GoldPrice!.Color, look.DiamondPrice!.Color));
        // The two prices are left out because they signal the shortage by colour, while the
        // remaining labels do so by fading.
        foreach (var label in look.Labels.Except([look.GoldPrice, look.DiamondPrice]))
            Assert.True(label.Color.A < alphas[label], $"{label.Value} does not fade on a card that cannot be paid");
    }

    /// <summary>
    /// Each shortage is price minus balance: 10 - 3 = 7 diamonds, 20 - 12 = 8 gold, and in the last
    /// row 20 - 5 = 15 gold with 10 - 0 = 10 diamonds. The flags state which price must be red and
    /// also which must not.
    /// </summary>
    [Theory]
    // Attack's first step: 20 gold and 10 diamonds.
    [InlineData(100, 3, "Need 7 more diamonds", false, true)]
    [InlineData(12, 50, "Need 8 more gold", true, false)]
    [InlineData(5, 0, "Need 15 more gold\nand 10 more diamonds", true, true)]
    public void ATapOnACardThatCannotBePaidSaysWhichCurrencyIsShortAndByHowMuch(int coins, int diamonds, string said, bool goldShort, bool diamondsShort)
    {
        using var game = Boot(coins: coins, diamonds: diamonds);
        var panel = game.Ui.MenuScreen.UpgradePanel.Single(p => p.nameBonus == "Attack");
        var look = panel.GetComponent<UpgradeCardLook>()!;
        var feedback = Find<PlayFeedback>();
        game.Host.StepSeconds(0.6f);
        Assert.False(panel.UpgradeButton.Interactable);
        Assert.Equal(goldShort, look.GoldPrice!.Color == look.ShortColor);
        Assert.Equal(diamondsShort, look.DiamondPrice!.Color == look.ShortColor);

        // The button is not interactable, yet a tap on it must still be answered with the reason.
        game.Host.Tap(panel.UpgradeButton.GetScreenRect().Center);
        Assert.True(feedback.Toast.ActiveSelf);
        Assert.Equal(said, feedback.ToastText.Value);
        Assert.Equal((0, coins, diamonds), (game.Data.Levels["Attack"], game.Data.Coins, game.Data.Diamonds));
    }

    [Fact]
    public void ACardShowsTheValueItGivesNowBesideTheNextStepsAndMaxAlone()
    {
        // Attack's steps give 100 %, 110 %, 120 % ... and the last, the eleventh, 250 %.
        using (var game = Boot(coins: 500, diamonds: 500))
        {
            var panel = game.Ui.MenuScreen.UpgradePanel.Single(p => p.nameBonus == "Attack");
            var look = panel.GetComponent<UpgradeCardLook>()!;
            // The label with the arrow is the present value and Procent is the next one. After a
            // purchase both move one step along the table.
            Assert.Equal(("100% \u2192", "110%"), (look.Now!.Value, panel.Procent.Value));
            game.Host.StepSeconds(0.6f);
            game.Click(panel.UpgradeButton);
            game.Step();
            Assert.Equal(("110% \u2192", "120%"), (look.Now!.Value, panel.Procent.Value));
        }
        // The first host is closed by its block before this one starts, because hosts share static
        // services such as the analytics client. Level 10 is the eleventh step, counted from zero.
        using (var game = Boot(coins: 500, diamonds: 500, levels: "\"LevelAttack\":10,"))
        {
            var panel = game.Ui.MenuScreen.UpgradePanel.Single(p => p.nameBonus == "Attack");
            var look = panel.GetComponent<UpgradeCardLook>()!;
            Assert.Equal("MAX", panel.Procent.Value);
            Assert.False(look.Now!.GameObject.ActiveSelf, "at MAX the card says MAX alone");
            game.Host.StepSeconds(0.6f);
            game.Host.Tap(panel.UpgradeButton.GetScreenRect().Center);
            Assert.Equal(Find<PlayFeedback>().AtMax, Find<PlayFeedback>().ToastText.Value);
        }
    }

    [Fact]
    public void ClearingTheLastWaveCelebratesUntilTheMenuComesBackAndLeavesTheLevelAsItIs()
    {
        using var game = Boot(coins: 100);
        var celebration = Find<LevelComplete>();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.False(celebration.Showing);

        // The wave-completion sequence advances the stage; the last stage of the level is a won level.
        game.Data.LevelWave = game.Scene.Levels.Count;
        game.Step();
        Assert.True(celebration.Showing);
        var title = celebration.Panel.GetComponentInChildren<Text>()!;
        Assert.Equal("Level complete!", title.Value);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.Equal("Up next: Level 2", celebration.NextText!.Value);

        // The celebration is a picture over the field: BUY and the speed toggle still take taps through it.
        var buy = game.Ui.GameScreen.ButtonSpawn;
        Assert.Same(buy, game.Host.Runtime.UI.ButtonAt(buy.GetScreenRect().Center));
        // Read just before the tap, so that only this purchase can account for the drop. The 100
        // coins at the start cover the price of 10.
        int coins = game.Data.Coins;
        game.Host.Tap(buy.GetScreenRect().Center);
        game.Step();
        Assert.True(game.Data.Coins < coins, "a tap on BUY under the celebration bought nothing");
        Assert.True(celebration.Showing);

        // Returning to the menu ends the celebration but does not open Level2: the scene is still
        // Level1 until PLAY is pressed.
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step(2);
        Assert.False(celebration.Showing);
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Stage numbers run on across levels, four to each, so the first icon is level * 4 + 1: level
    /// 9 begins at 37. The counter instead starts again in each level and shows wave + 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Wave 1 of 4", "1 2 3 4")]
    [InlineData(1, 1, "Wave 2 of 4", "5 6 7 8")]
    [InlineData(9, 3, "Wave 4 of 4", "37 38 39 40")]
    public void TheWaveCounterReadsTheWaveOfThisLevelOutOfItsWavesWithTheMenusLitStageMatching(int level, int wave, string counter, string icons)
    {
        using var game = Boot(level: level, wave: wave);
        var menu = game.Ui.MenuScreen;
        Assert.Equal(icons, string.Join(" ", menu._levelObject.Select(i => i.Level!.Value)));
        // Read before PLAY, while the menu is up. With no stage lit this gives -1, which fails the
        // comparison with the wave below.
        int lit = Array.FindIndex(menu._levelObjectActive, i => i.GameObject.ActiveSelf);
        game.Click(menu.ButtonStart);
        game.Step();
        var waves = Find<WaveCounter>();
        Assert.Equal(counter, waves.Label.Value);
        Assert.Equal((wave, wave), (lit, waves.LitStage));
        // The stages before are won, the one played is lit and larger, the ones after wait.
        for (int i = 0; i < waves.Stages.Length; i++)
        {
            var expected = i < wave ? waves.DoneColor : i == wave ? waves.CurrentColor : waves.AheadColor;
            Assert.Equal(expected, waves.Stages[i].Color);
        }
        // The remainder keeps the index in range: for the last wave, 3, the stage compared is 0, a
        // finished one.
        Assert.True(waves.Stages[wave].Transform.LocalScale.X > waves.Stages[(wave + 1) % 4].Transform.LocalScale.X);
    }

    /// <summary>
    /// Wave 4 of a four-wave level means it is won, so the button announces Level 2 while the
    /// menu's heading still names Level 1.
    /// </summary>
    [Fact]
    public void AWonLevelsMenuNamesTheLevelPlayOpensAndPlayStillOpensIt()
    {
        using var game = Boot(coins: 100, wave: 4);
        var cue = game.Ui.MenuScreen.ButtonStart.GetComponent<NextLevelCue>()!;
        game.Step();
        Assert.True(cue.NamesNextLevel);
        Assert.Equal("NEXT: Level 2", cue.Next.Value);
        Assert.False(cue.Play.GameObject.ActiveSelf);
        Assert.Equal("Level 1", game.Ui.MenuScreen.Level.Value);

        game.Click(game.Ui.MenuScreen.ButtonStart);
        // Waits for the scene and the menu together, as the new scene's name alone does not show
        // that the menu is back.
        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == "Level2" && game.Ui.MenuScreen.GameObject.ActiveSelf, 300));
        game.Step();
        // The level advances and the wave returns to zero together. With the new level unfinished,
        // the cue goes back to PLAY.
        Assert.Equal((1, 0), (Progress.CurrentLevel, game.Data.LevelWave));
        Assert.False(cue.NamesNextLevel);
        Assert.Equal("PLAY", cue.Play.Value);
    }

    /// <summary>
    /// The price in the save is 10, so 4 coins leave 6 missing.
    /// </summary>
    [Fact]
    public void BuyWithoutTheGoldShakesAndSaysHowMuchIsMissing()
    {
        using var game = Boot(coins: 4);
        var feedback = Find<PlayFeedback>();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        var buy = game.Ui.GameScreen.ButtonSpawn;
        Assert.False(buy.Interactable);
        // Kept from before the shake, which moves the button, to show that it settles exactly
        // where it began.
        var home = buy.GetComponent<RectTransform>()!.AnchoredPosition;

        game.Host.Tap(buy.GetScreenRect().Center);
        Assert.True(feedback.Toast.ActiveSelf);
        Assert.Equal("Need 6 more gold", feedback.ToastText.Value);
        Assert.True(feedback.IsShaking);
        Assert.Equal(4, game.Data.Coins);
        Assert.Empty(game.Find<Tower>());
        game.Host.StepSeconds(2f);
        Assert.False(feedback.Toast.ActiveSelf);
        Assert.Equal(home, buy.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// Towers fill platforms 0 to 7, and 100 gold is far above the price of 10, so the lack of room
    /// is the only reason left to refuse.
    /// </summary>
    [Fact]
    public void BuyWithEveryPlatformTakenShakesAndSaysNoFreePlatform()
    {
        var all = string.Join(",", Enumerable.Range(0, 8).Select(i => "{\"platformdId\":" + i + ",\"TowerId\":1}"));
        using var game = Boot(coins: 100, towers: all);
        var feedback = Find<PlayFeedback>();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        var buy = game.Ui.GameScreen.ButtonSpawn;
        var home = buy.GetComponent<RectTransform>()!.AnchoredPosition;
        game.Click(buy);

        Assert.True(feedback.Toast.ActiveSelf);
        Assert.Equal("No free platform", feedback.ToastText.Value);
        Assert.True(feedback.IsShaking);
        // A refused purchase must not take the gold first.
        Assert.Equal(100, game.Data.Coins);
        game.Host.StepSeconds(2f);
        Assert.False(feedback.Toast.ActiveSelf);
        Assert.Equal(home, buy.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    /// <summary>
    /// PLAY is never pressed, so the state stays Before and the drag must give only advice.
    /// </summary>
    [Fact]
    public void ADragOutsideAWaveShowsHowTowersMoveAndMovesNothing()
    {
        using var game = Boot(towers: "{\"platformdId\":0,\"TowerId\":2}", panel: false);
        var feedback = Find<PlayFeedback>();
        var tower = game.Find<Tower>().Single();
        var at = tower.Transform.Position;
        // The drag begins 0.4 above the tower's base position, and ends two units along negative
        // Z, a distance that would be plain to see in the position check if the tower had
        // followed.
        game.Host.Drag(game.ScreenOf(at + new Vector3(0, 0.4f, 0)), game.ScreenOf(at + new Vector3(0, 0, -2f)));

        Assert.True(feedback.Toast.ActiveSelf);
        Assert.Equal(feedback.DragHint, feedback.ToastText.Value);
        Assert.Equal(at, tower.Transform.Position);
        Assert.Equal(GameState.Before, game.Runtime.GameState);
    }
}
