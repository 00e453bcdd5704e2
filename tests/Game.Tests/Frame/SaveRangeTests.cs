/*
 * Boots the real game headlessly on a save or preferences file holding out-of-range numbers, then
 * checks the value in memory, the log, the screen and sometimes the rewritten save. Record turns a
 * few overrides into a full save in JSON, and Boot writes it to the test's own folder, starts the
 * host and runs it to the menu. Files go in before the host starts, because the values are checked
 * as they load. Most tests then press PLAY or step frames to show that the corrected value is
 * usable in play.
 */
using System.Text;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

/// <summary>Saves whose values have the right type but are out of range: each is replaced by the nearest sound value, with one warning.</summary>
public class SaveRangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// no save leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-range-" + Guid.NewGuid().ToString("N"));

    public SaveRangeTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// GameHost deletes only a folder it made itself, so this one is removed here, after the test's
    /// `using` has closed the host.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Takes overrides as "Name=value,Name=value" and writes each value unquoted, so it must
    /// already be valid JSON. "Coins=-5" gives {"Coins":-5,"Diamonds":5,...}. The keys, LevelGoold
    /// included, are the save's own spelling.
    /// </summary>
    private static string Record(string members = "", string? platforms = null)
    {
        var fields = new Dictionary<string, string>
        {
            ["Coins"] = "50",
            ["Diamonds"] = "5",
            ["LevelWave"] = "0",
            ["TowerGold"] = "10",
            ["LevelAttack"] = "0",
            ["LevelSpeed"] = "0",
            ["LevelGoold"] = "0",
        };
        // Assigning by key replaces a default instead of adding a second member with the same
        // name.
        foreach (var pair in members.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            fields[kv[0].Trim()] = kv[1].Trim();
        }
        var sb = new StringBuilder("{");
        foreach (var (k, v) in fields) sb.Append('"').Append(k).Append("\":").Append(v).Append(',');
        // The text passed in lands inside the brackets, so it is a list of slots without its own.
        // Null gives fifteen slots without a tower. This member closes the object, which is why
        // each field before it can end in a comma.
        sb.Append("\"Platforms\":[").Append(platforms ?? string.Join(",", Enumerable.Repeat("{\"platformdId\":0,\"TowerId\":0}", 15))).Append("]}");
        return sb.ToString();
    }

    private GameHost Boot(string save)
    {
        File.WriteAllText(Path.Combine(_dir, SaveFile.FileName), save);
        var game = new GameHost(_dir);
        // The menu shows its upgrade panels, as it does once a wave has been cleared.
        PlayerPrefs.SetInt(MenuScreen.PanelActiveKey, 1);
        return game.Boot();
    }

    /// <summary>
    /// The space after the name makes the match exact: "Platforms " counts the warning about the
    /// whole list but not those about a single slot, which begin "Platforms[". No match fails the
    /// test just as two do.
    /// </summary>
    private static void AssertOneWarning(GameHost game, string value) =>
        Assert.Single(game.Host.Log.Lines, l => l.StartsWith("Warning: Save value " + value + " ", StringComparison.Ordinal));

    private static void AssertNoErrors(GameHost game) =>
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal));

    /// <summary>
    /// The second row is int.MinValue, which has no positive counterpart in an int, so a correction
    /// that merely flipped the sign would leave it negative.
    /// </summary>
    [Theory]
    [InlineData("Coins=-5", "Coins", 0)]
    [InlineData("Diamonds=-2147483648", "Diamonds", 0)]
    [InlineData("LevelWave=-1", "LevelWave", 0)]
    public void ANegativeValueBecomesZeroAndTheLevelPlays(string member, string name, int expected)
    {
        using var game = Boot(Record(member));
        // The last arm catches every other name, so a new row for another member needs an arm of
        // its own or it would read LevelWave.
        int value = name switch { "Coins" => game.Data.Coins, "Diamonds" => game.Data.Diamonds, _ => game.Data.LevelWave };
        Assert.Equal(expected, value);
        AssertOneWarning(game, name);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(3);
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
        AssertNoErrors(game);
        // The component is the request to save, and the step lets the game act on it. SaveText
        // then flushes the writer before reading the file.
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        // The closing comma pins the whole number, so 0 cannot match the start of a longer value.
        Assert.Contains($"\"{name}\":{expected},", game.SaveText());
    }

    /// <summary>
    /// The starting price is set to 13 for this run, so the result cannot be mistaken for Record's
    /// usual 10. Buying one tower takes 50 coins to 37 and raises the price from 13 to 14.
    /// </summary>
    [Fact]
    public void ANegativeTowerPriceBecomesTheFirstTowersPriceAndBuyingRaisesItFromThere()
    {
        File.WriteAllText(Path.Combine(_dir, SaveFile.FileName), Record("TowerGold=-7"));
        PlayerPrefs_PanelOn();
        using var game = new GameHost(_dir, content => GameHost.StaticDataOf(content).StartCoinsTower = 13).Boot();
        Assert.Equal(13, game.Data.TowerGold);
        AssertOneWarning(game, "TowerGold");
        Assert.Equal("13", game.Ui.GameScreen.CointNextTower.Value);
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Step();
        Assert.Equal((50 - 13, 14), (game.Data.Coins, game.Data.TowerGold));
    }

    /// <summary>
    /// Does through the file what Boot does through PlayerPrefs, for the test that builds its own
    /// host to pass a content change. It replaces the whole preferences file.
    /// </summary>
    private void PlayerPrefs_PanelOn() =>
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{ \"ints\": { \"PanelActive\": 1 } }");

    /// <summary>
    /// The stored level counts from zero and the label from one, so -3 becomes 0 and reads "Level
    /// 1".
    /// </summary>
    [Fact]
    public void ANegativeStoredLevelPlaysTheFirstLevelWithItsOwnStageNumbers()
    {
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), """{ "ints": { "CurrentLevel": -3 } }""");
        using var game = Boot(Record());
        Assert.Equal(0, Progress.CurrentLevel);
        Assert.Equal("Level1", SceneManager.ActiveSceneName);
        Assert.Equal("Level 1", game.Ui.MenuScreen.Level.Value);
        Assert.Single(game.Host.Log.Lines, l => l.Contains("Preference CurrentLevel -3 is out of range"));
        AssertNoErrors(game);
    }

    /// <summary>
    /// An index equal to the wave count is legal and means that all waves are won, so 99 comes down
    /// to the count and not to the last wave.
    /// </summary>
    [Fact]
    public void AWaveIndexPastTheLevelsWavesMeansTheLevelIsDoneAndPlayMovesOn()
    {
        using var game = Boot(Record("LevelWave=99"));
        int waves = game.Scene.Levels.Count;
        Assert.Equal(waves, game.Data.LevelWave);
        AssertOneWarning(game, "LevelWave");
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == "Level2", 10));
        Assert.Equal(0, game.Data.LevelWave);
        AssertNoErrors(game);
    }

    [Theory]
    [InlineData("LevelAttack", -5, "Attack", false)]
    [InlineData("LevelAttack", 2147483647, "Attack", true)]
    [InlineData("LevelSpeed", 1000, "Speed", true)]
    [InlineData("LevelGoold", -1, "Gold", false)]
    public void AnUpgradeLevelOutsideItsTableTakesTheNearestStepAndTheMenuWorks(string member, int stored, string key, bool atTop)
    {
        using var game = Boot(Record($"{member}={stored}"));
        var panel = game.Ui.MenuScreen.UpgradePanel.Single(p => p.nameBonus == key);
        int last = panel.Multiplayer.Multiplies.Length - 1;
        Assert.Equal(atTop ? last : 0, game.Data.Levels[key]);
        AssertOneWarning(game, member);
        // Below the top, a card shows what the next step gives, so a level corrected to 0 displays
        // entry 1 of the table.
        Assert.Equal(atTop ? UpgradePanel.MaxText : UpgradePanel.FormatPercent(panel.Multiplayer.Multiplies[1].value), panel.Procent.Value);
        AssertNoErrors(game);
    }

    /// <summary>
    /// The cut comes before the check for duplicates: of the fifteen slots kept, one places its
    /// tower and fourteen are reported. The other order would log thousands of lines.
    /// </summary>
    [Fact]
    public void TwentyThousandSlotsAreCutToFifteenAndPlaceOneTower()
    {
        var slots = string.Join(",", Enumerable.Repeat("{\"platformdId\":0,\"TowerId\":1}", 20_000));
        using var game = Boot(Record(platforms: slots));
        Assert.Equal(PlayerData.PlatformSlots, game.Data.Platforms.Count);
        Assert.Single(game.Find<Tower>());
        AssertOneWarning(game, "Platforms");
        // The other fourteen slots named platform 0 as well; each was dropped with its own line.
        Assert.Equal(14, game.Host.Log.Lines.Count(l => l.StartsWith("Warning: Save value Platforms[", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwoSlotsNamingOnePlatformLeaveOneTowerThereAndTheSaveKeepsIt()
    {
        var slots = new List<string> { "{\"platformdId\":0,\"TowerId\":2}", "{\"platformdId\":0,\"TowerId\":3}" };
        // These slots also name platform 0 but hold tower 0, meaning empty, and bring the list to
        // fifteen.
        slots.AddRange(Enumerable.Repeat("{\"platformdId\":0,\"TowerId\":0}", 13));
        using var game = Boot(Record(platforms: string.Join(",", slots)));
        var tower = Assert.Single(game.Find<Tower>());
        // Slot 0 is the one the game itself keeps for platform 0.
        Assert.Equal(2, tower.TowerData.Id);
        Assert.Single(game.Host.Log.Lines, l => l.Contains("Save value Platforms[1] puts tower 3 on platform 0"));
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Contains("\"Platforms\":[{\"platformdId\":0,\"TowerId\":2},{\"platformdId\":0,\"TowerId\":0}", game.SaveText());
    }

    [Theory]
    [InlineData("null", "Save value Platforms is null; every platform starts empty", 0)]
    [InlineData("[{\"platformdId\":0,\"TowerId\":1},null,null]", "Save value Platforms holds 2 null slot(s); those platforms start empty", 1)]
    public void ANullSlotListOrSlotIsOneWarningAndEmptyPlatforms(string platforms, string warning, int towers)
    {
        // Record always adds brackets, so they are taken off again here: [null] becomes null, and
        // the doubled brackets of the second row become a plain list.
        using var game = Boot(Record(platforms: platforms).Replace("\"Platforms\":[" + platforms + "]", "\"Platforms\":" + platforms));
        Assert.Single(game.Host.Log.Lines, l => l == "Warning: " + warning);
        Assert.Equal(towers, game.Find<Tower>().Count);
        Assert.Equal(PlayerData.PlatformSlots, game.Data.Platforms.Count);
        AssertNoErrors(game);
    }

    [Fact]
    public void AStoredLevelNearTheIntegerLimitIsClampedSoNothingWrapsToNegative()
    {
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{ \"ints\": { \"CurrentLevel\": 2147483647, \"PanelActive\": 1 } }");
        using var game = Boot(Record("LevelWave=4"));
        Assert.Equal(SaveRanges.MaxStoredLevel, Progress.CurrentLevel);
        Assert.Single(game.Host.Log.Lines, l => l.Contains("Preference CurrentLevel 2147483647 is out of range"));
        Assert.Equal($"Level {SaveRanges.MaxStoredLevel + 1}", game.Ui.MenuScreen.Level.Value);
        // Stage numbers grow by four per level, so they would overflow long before the level
        // itself does. A wrapped number would show up here as negative.
        Assert.All(game.Ui.MenuScreen._levelObject, icon => Assert.True(int.Parse(icon.Level!.Value) > 0));
        // The level is done: PLAY moves on, and the count stays where it is instead of wrapping round.
        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step(2);
        Assert.Equal(SaveRanges.MaxStoredLevel, Progress.CurrentLevel);
        AssertNoErrors(game);
    }

    /// <summary>
    /// Both stored balances are valid, so loading must not warn. The additions would pass the
    /// limit: 2147483637 + 100 and 2147483646 + 20 each stop at 2147483647.
    /// </summary>
    [Fact]
    public void BalancesNearTheLimitStopThereInsteadOfWrapping()
    {
        using var game = Boot(Record($"Coins={int.MaxValue - 10},Diamonds={int.MaxValue - 1}"));
        game.World.NewEntity().Get<GoldEvent>().value = 100;
        game.World.NewEntity().Get<DiamondEvent>().value = 20;
        game.Step();
        Assert.Equal((int.MaxValue, int.MaxValue), (game.Data.Coins, game.Data.Diamonds));
        Assert.Equal("2147483647", game.Ui.GameScreen.Coins.Value);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Contains("Save value"));
    }
}
