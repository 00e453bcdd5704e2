/*
 * Checks how the player record travels between the save file and a running level: first start,
 * loading, saving, failed writes and damaged files. A test usually puts a file at SavePath, opens
 * a level through Host, changes the game by clicks or directly in its data, and compares the saved
 * text. A save is requested by adding an EventSave entity and taken up by the next Step; the file
 * itself is written by a separate writer, so tests that read the disk directly call FlushWrites
 * first. AtomicFile.BeforeReplace is a static hook, so tests that set it clear it in a finally
 * block.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Game.Tests.Towers;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

public class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, while several
    /// hosts opened within one test share it and can stand for restarts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-save-" + Guid.NewGuid().ToString("N"));
    private string SavePath => Path.Combine(_dir, SaveFile.FileName);

    /// <summary>
    /// Tests write SavePath before any host exists, so the folder has to be there already.
    /// </summary>
    public SaveFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The two starting values count only where the save lacks them: a stored Coins or TowerGold
    /// wins over what is passed here.
    /// </summary>
    private GameHost Host(int startCoins = 100, int startPrice = 10) => new(_dir, content =>
    {
        var s = GameHost.StaticDataOf(content);
        s.StartCoinValue = startCoins;
        s.StartCoinsTower = startPrice;
    });

    /// <summary>
    /// Fills the slots in argument order, not by platform id, and pads to 15 with (0, 0). Slots((1,
    /// 2)) therefore puts platform 1 with tower 2 in the first slot, followed by 14 empty ones.
    /// </summary>
    private static string Slots(params (int id, int tower)[] set)
    {
        var slots = Enumerable.Range(0, 15).Select(_ => (id: 0, tower: 0)).ToArray();
        foreach (var (i, (id, tower)) in set.Select((s, i) => (i, s))) slots[i] = (id, tower);
        return string.Join(",", slots.Select(s => $"{{\"platformdId\":{s.id},\"TowerId\":{s.tower}}}"));
    }

    /// <summary>
    /// The test requests no save itself, so the text can only come from opening the level.
    /// Comparing the whole string pins the member order as well as the values.
    /// </summary>
    [Fact]
    public void TheFirstRunWritesTheStartingRecordAtOnceInMemberOrder()
    {
        using var game = Host(startCoins: 100, startPrice: 12).OpenLevel();
        Assert.Equal(
            "{\"Coins\":100,\"Diamonds\":0,\"LevelWave\":0,\"TowerGold\":12,\"LevelAttack\":0,\"LevelSpeed\":0,\"LevelGoold\":0,\"Platforms\":[" + Slots() + "]}",
            game.SaveText());
        Assert.Contains(game.Host.Log.Lines, l => l.Contains("Scene 'Level1' loaded"));
    }

    [Fact]
    public void LoadingRebuildsTheUpgradeMapFromTheThreeStoredLevelsInEitherLayout()
    {
        File.WriteAllText(SavePath, """
            {
                "Coins": 7, "Diamonds": 3, "LevelWave": 2, "TowerGold": 15,
                "LevelAttack": 2, "LevelSpeed": 1, "LevelGoold": 3,
                "Platforms": [ { "platformdId": 0, "TowerId": 1 } ]
            }
            """);
        using var game = Host().OpenLevel();
        // The stored member LevelGoold appears in the map under the key Gold, and the comparison
        // also fixes the order in which the map is enumerated.
        Assert.Equal(new[] { ("Attack", 2), ("Gold", 3), ("Speed", 1) }, game.Data.Levels.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal((7, 3, 2, 15), (game.Data.Coins, game.Data.Diamonds, game.Data.LevelWave, game.Data.TowerGold));
        Assert.Contains(game.Host.Log.Lines, l => l == SavePath);
        // The one-slot record was completed with empty slots.
        Assert.Equal(15, game.Data.Platforms.Count);
    }

    [Fact]
    public void ASaveStoresTowersByTypeAndFreedSlotsKeepTheirPlatformId()
    {
        // Platform 9 stands before platform 4 on purpose: the expected text below repeats this
        // order, so saving must not sort the slots.
        File.WriteAllText(SavePath, "{\"Coins\":5,\"Diamonds\":0,\"LevelWave\":0,\"TowerGold\":10,\"LevelAttack\":0,\"LevelSpeed\":0,\"LevelGoold\":0,\"Platforms\":["
            + Slots((0, 0), (1, 2), (2, 0), (9, 0), (4, 1)) + "]}");
        using var game = Host().OpenLevel();
        Assert.True(game.Level.Pipeline is not null, string.Join("\n", game.Host.Log.Lines));
        // Restored: platform 1 holds a tier-2 tower, platform 4 a tier-1 tower.
        var platforms = game.World.GetFilter<Filter<Platform>>();
        var second = platforms.Get1(1).Tower;
        Assert.Equal(2, second.TowerData.Id);
        // The tower object and the platform's reference to it are separate, so both are cleared
        // before the save reads the platforms.
        second.Remove();
        platforms.Get1(1).Tower = null!;
        // Only the map is changed here, yet LevelAttack is expected as 4, so the save has to take
        // the upgrade levels from the map.
        game.Data.Levels[PlayerData.AttackKey] = 4;
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Equal(
            "{\"Coins\":5,\"Diamonds\":0,\"LevelWave\":0,\"TowerGold\":10,\"LevelAttack\":4,\"LevelSpeed\":0,\"LevelGoold\":0,\"Platforms\":["
            + Slots((0, 0), (1, 0), (2, 0), (9, 0), (4, 1)) + "]}",
            game.SaveText());
    }

    [Fact]
    public void EachPlatformsTowerIsWrittenToItsOwnSlotAndStandsThereAfterARestart()
    {
        // One tower, on platform 0. Dragging it to platform 6 frees platform 0 for the purchase,
        // so a slot written by position in the tower list instead of by platform would show up.
        File.WriteAllText(SavePath, TowerField.SaveText(100, 10, [(0, 1)]));
        using (var game = Host().OpenLevel())
        {
            game.Click(game.Ui.MenuScreen.ButtonStart);
            game.DragTo(game.StandingOn(0), game.ScreenOf(game.PlatformCorner(6)));
            // Buying puts a tower on platform 0, the first free one, and saves.
            game.Click(game.Ui.GameScreen.ButtonSpawn);
            game.Step();
            Assert.Contains("\"Platforms\":[{\"platformdId\":0,\"TowerId\":1},", game.SaveText());
            Assert.Contains("{\"platformdId\":6,\"TowerId\":1}", game.SaveText());
        }
        // The first host is disposed by now, so this level is built from the file alone. The count
        // of two also rules out a tower left behind by the move.
        using (var game = Host().OpenLevel())
        {
            Assert.Equal((1, 1), (game.StandingOn(0).TowerData.Id, game.StandingOn(6).TowerData.Id));
            Assert.Equal(2, game.TowerCount());
        }
    }

    [Fact]
    public void ATowerTheLevelCannotPlaceStaysInTheSaveUntilATowerIsPutOnItsPlatform()
    {
        // Tower type 9 is not in this game's tower list (a save from a newer version, say).
        var save = TowerField.SaveText(100, 10, [(0, 1), (1, 0), (2, 9)]);
        File.WriteAllText(SavePath, save);
        using var game = Host().OpenLevel();
        Assert.Single(game.Host.Log.Lines, l => l.Contains("Saved tower 9 on platform 2 does not fit this level; it stays in the save until a tower is put on platform 2"));
        game.Click(game.Ui.MenuScreen.ButtonStart);
        // Platform 0 is taken, so the purchase lands on platform 1 and causes a save while tower 9
        // still has no object in the level.
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Step();
        Assert.Same(game.TowerOn(1), game.Find<Tower>().Single(t => t.PlacedPlatformdID == 1));
        Assert.Contains("{\"platformdId\":2,\"TowerId\":9}", game.SaveText());

        // The player puts a tower there: from then on the platform's slot is the game's again.
        game.DragTo(game.StandingOn(1), game.ScreenOf(game.PlatformCorner(2)));
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Step();
        Assert.Contains("{\"platformdId\":2,\"TowerId\":1}", game.SaveText());
        // Moving the tower away must leave the slot at 0. If the unplaced tower were still
        // remembered, 9 would come back here.
        game.DragTo(game.StandingOn(2), game.ScreenOf(game.PlatformCorner(5)));
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Contains("{\"platformdId\":2,\"TowerId\":0}", game.SaveText());
    }

    [Fact]
    public void TwoSaveRequestsInOneFrameSaveTheSameContentAndTheWaitingOneGivesWay()
    {
        using var game = Host().OpenLevel();
        var previous = game.SaveText();
        game.Data.Coins = 55;
        var written = new List<string>();
        // Holds the writer inside the unrelated write until Set is called, so that both saves are
        // queued before either can start.
        using var busy = new ManualResetEventSlim();
        // The writer is busy with another file while both requests are handed over.
        game.Host.Runtime.Writer.Write("elsewhere", () => busy.Wait());
        // Runs once the temporary file is complete and before it takes the target's place, so each
        // save that reaches the disk adds its full text to the list.
        AtomicFile.BeforeReplace = tmp => { if (tmp.Contains(SaveFile.FileName)) written.Add(File.ReadAllText(tmp)); };
        try
        {
            game.World.NewEntity().Get<EventSave>();
            game.World.NewEntity().Get<EventSave>();
            game.Step();
            // Has to come before FlushWrites, which would otherwise wait for a writer that is
            // itself waiting for this event.
            busy.Set();
            game.Host.FlushWrites();
        }
        finally { AtomicFile.BeforeReplace = null; }
        var saved = Assert.Single(written);
        Assert.Contains("\"Coins\":55,", saved);
        Assert.Equal(saved, File.ReadAllText(SavePath));
        // One write, so the backup is still the generation before it, not a copy of the new one.
        Assert.Equal(previous, File.ReadAllText(SavePath + ".bak"));
    }

    [Fact]
    public void AFailingWriteLeavesThePreviousFileIntactAndSaysSo()
    {
        using var game = Host().OpenLevel();
        var before = game.SaveText();
        game.Data.Coins = 999;
        // Fails at the last moment, when the new text is in the temporary file but the target has
        // not been replaced.
        AtomicFile.BeforeReplace = _ => throw new IOException("No space left on device");
        try
        {
            game.World.NewEntity().Get<EventSave>();
            game.Step();
            // Flushed while the hook is still set; otherwise the write could run after the finally
            // block and succeed.
            game.Host.FlushWrites();
        }
        finally { AtomicFile.BeforeReplace = null; }
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Contains(game.Host.Log.Lines, l => l.Contains("Could not write the save file") && l.Contains("No space left"));
        // The coins are still 999 in memory, so a new request is enough to save them. The backup
        // then holds the last generation that was written, untouched by the failed attempt.
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Contains("\"Coins\":999", game.SaveText());
        Assert.Equal(before, File.ReadAllText(SavePath + ".bak"));
    }

    /// <summary>
    /// Text that is not JSON, a record cut off in the middle, an array where an object belongs, and
    /// a member of the wrong type. The flag says whether a readable backup lies beside the file.
    /// </summary>
    public static TheoryData<string, bool> BrokenFiles => new()
    {
        { "this is not json", false },
        { "{\"Coins\":5,\"Diamonds\":1,\"LevelWave\":0,\"Tow", true },
        { "[1, 2, 3]", true },
        { "{\"Coins\":\"lots\"}", false },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatDoesNotParseIsMovedAsideAndTheBackupOrAFreshRecordIsUsed(string text, bool withBackup)
    {
        File.WriteAllText(SavePath, text);
        if (withBackup)
            File.WriteAllText(SavePath + ".bak", "{\"Coins\":77,\"Diamonds\":1,\"LevelWave\":1,\"TowerGold\":11,\"LevelAttack\":0,\"LevelSpeed\":0,\"LevelGoold\":0,\"Platforms\":[" + Slots() + "]}");
        using var game = Host(startCoins: 100).OpenLevel();
        // The backup's 77 differs from the starting 100, so the number alone tells which source
        // was used.
        Assert.Equal(withBackup ? 77 : 100, game.Data.Coins);
        var aside = Directory.GetFiles(_dir, SaveFile.FileName + ".corrupt-*");
        Assert.Equal(text, File.ReadAllText(Assert.Single(aside)));
        Assert.Single(game.Host.Log.Lines, l => l.Contains("Save file could not be read") && l.Contains(withBackup ? "loaded the previous generation (PlayerData.json.bak)" : "started a new save"));
        Assert.DoesNotContain(text, game.SaveText());
    }

    [Fact]
    public void MissingMembersAndPlatformsTakeTheStartingValues()
    {
        // Coins, TowerGold and Platforms are absent. The first two come from the starting values,
        // 60 and 14, while the stored 4 and 1 are kept.
        File.WriteAllText(SavePath, "{\"Diamonds\":4,\"LevelWave\":1}");
        using var game = Host(startCoins: 60, startPrice: 14).OpenLevel();
        Assert.Equal((60, 4, 1, 14), (game.Data.Coins, game.Data.Diamonds, game.Data.LevelWave, game.Data.TowerGold));
        Assert.Equal(15, game.Data.Platforms.Count);
        Assert.All(game.Data.Platforms, s => Assert.Equal((0, 0), (s.platformdId, s.TowerId)));
    }

    [Fact]
    public void ANewRecordBelowTheFirstPriceStartsWithTheBuyButtonOff()
    {
        using (var game = Host(startCoins: 5, startPrice: 10).OpenLevel())
            Assert.False(game.Ui.GameScreen.ButtonSpawn.Interactable);
        // Without this the second host would load the 5 coins just saved, and its own starting
        // value would not apply. With 10 coins at a price of 10 the button is on, so an exact
        // match is enough to buy.
        File.Delete(SavePath);
        using (var game = Host(startCoins: 10, startPrice: 10).OpenLevel())
            Assert.True(game.Ui.GameScreen.ButtonSpawn.Interactable);
    }
}
