/*
 * Damages a data folder between two runs of the game and checks what the second run loads, logs
 * and writes. PlayAFirstRun leaves two generations of the save and of the preferences, a test then
 * spoils one or more files, and BootAgain starts the game on the same folder. The coin balance
 * tells which generation was loaded. A file beside the data folder stands for the rest of the
 * system and must keep its bytes. Links and FIFOs are made through libc, so these cases need a
 * Unix system.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Game.Tests.Frame;

/// <summary>
/// Data folders that went wrong between two runs. Each ends with the player's progress kept (or
/// the last good generation loaded), one clear log line, and nothing outside the folder changed.
/// </summary>
public class BadDataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mergeline-bad-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    /// <summary>
    /// Lies next to the data folder, not in it, but under the same root, so Dispose clears it away
    /// as well.
    /// </summary>
    private string Outside => Path.Combine(_root, "system-file");
    private const string OutsideText = "a file of the system that the game must never touch\n";
    /// <summary>
    /// The balance marks the generation: 321 means the current save was read, 300 means its .bak
    /// was.
    /// </summary>
    private const int OlderCoins = 300, NewerCoins = 321;

    public BadDataFolderTests()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Outside, OutsideText);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string In(string name) => Path.Combine(Data, name);

    // A first run that saved twice (so the save and the preferences each have a previous
    // generation) and reached the second level.
    private void PlayAFirstRun()
    {
        using var game = new GameHost(Data).Boot();
        game.Data.Coins = OlderCoins;
        // An entity with EventSave only asks for a save; the Step that follows carries it out.
        game.World.NewEntity().Get<EventSave>();
        PlayerPrefs.SetInt(Progress.CurrentLevelKey, 1);
        game.Step();
        game.Host.FlushWrites(); // else the newer save may supersede this one before it lands
        game.Data.Coins = NewerCoins;
        game.World.NewEntity().Get<EventSave>();
        // A second change to the preferences, so that they too get a previous generation.
        // CurrentLevel was set before it and is therefore in both.
        PlayerPrefs.SetString("LaunchDate", "kept");
        game.Step();
    }

    /// <summary>
    /// The analytics client and the notification service are put in place before Boot, so the start
    /// already works with the queue and the reminders in the test's folder.
    /// </summary>
    private GameHost BootAgain()
    {
        var game = new GameHost(Data);
        GameAnalytics.Client = new QueuedAnalyticsClient(Data);
        LocalNotifications.Service = new DesktopNotificationService(In(DesktopNotificationService.FileName));
        return game.Boot();
    }

    private void MakeFifo(string name)
    {
        // mkfifo fails on a name that exists, so the file must go first; File.Delete accepts a
        // missing file without an exception.
        File.Delete(In(name));
        // C# has no octal literals, so the mode is in hex: 0x1B6 is octal 666, read and write for
        // all. A result of 0 means success.
        Assert.Equal(0, mkfifo(In(name), 0x1B6 /* 0666 */));
    }

    // A second name for the file outside: writing through this one would change that file.
    private void HardLinkOutside(string name)
    {
        // link does not replace an existing name either.
        File.Delete(In(name));
        Assert.Equal(0, link(Outside, In(name)));
    }

    private void DirectoryAt(string name)
    {
        File.Delete(In(name));
        Directory.CreateDirectory(In(name));
        // With a file in it the directory cannot be removed by a plain, non-recursive delete, and
        // there is something in it to lose.
        File.WriteAllText(Path.Combine(In(name), "kept.txt"), "the player's own file");
    }

    /// <summary>
    /// The path is passed as UTF-8 bytes, the form in which these systems commonly keep file names.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string existing, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string added);

    /// <summary>
    /// Opening this name follows the link, so a plain write to it would land in the outside file.
    /// </summary>
    private void LinkOutside(string name)
    {
        if (File.Exists(In(name))) File.Delete(In(name));
        File.CreateSymbolicLink(In(name), Outside);
    }

    /// <summary>
    /// Each row gives the damage, the balance expected afterwards and a text that exactly one log
    /// line must contain. Damage to PlayerData.json itself costs one generation and leaves 300
    /// coins; damage to another file leaves 321. An empty text asks for no particular line.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "Player.log links outside", NewerCoins, "Player.log was a link to" },
        { "Player-prev.log links outside", NewerCoins, "" },
        { "analytics-queue.jsonl links outside", NewerCoins, "analytics-queue.jsonl was a link to" },
        { "attribution-queue.jsonl links outside", NewerCoins, "attribution-queue.jsonl was a link to" },
        { "PlayerData.json links outside", OlderCoins, "Save file could not be read (PlayerData.json is a link to" },
        { "PlayerData.json is missing", OlderCoins, "Save file is missing; loaded the previous generation (PlayerData.json.bak)" },
        { "PlayerData.json cannot be opened", OlderCoins, "loaded the previous generation (PlayerData.json.bak)" },
        { "PlayerData.json is cut short", OlderCoins, "loaded the previous generation (PlayerData.json.bak)" },
        { "prefs.json holds NUL bytes", NewerCoins, "Preferences file prefs.json could not be read" },
        { "PlayerData.json is a FIFO", OlderCoins, "PlayerData.json is a FIFO, not a regular file; it was not opened" },
        { "prefs.json is a FIFO", NewerCoins, "prefs.json is a FIFO, not a regular file" },
        { "analytics-queue.jsonl is a FIFO", NewerCoins, "analytics-queue.jsonl was a FIFO; moved it to analytics-queue.jsonl.not-a-file-" },
        { "PlayerData.json is a hard link to a file outside", OlderCoins, "PlayerData.json has 2 names (hard links)" },
        { "attribution-queue.jsonl is a hard link to a file outside", NewerCoins, "attribution-queue.jsonl had 2 names (hard links); replaced it with a fresh file" },
        { "PlayerData.json.bak is a directory", NewerCoins, "PlayerData.json.bak is a directory, so it cannot take the previous generation; writing the save file without it" },
        { "prefs.json.bak is a directory", NewerCoins, "prefs.json.bak is a directory, so it cannot take the previous generation; writing the preferences without it" },
        { "notifications.json is 20 MB of random bytes", NewerCoins, "notifications.json could not be read (" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedDataFolderKeepsTheProgressAndSaysSoOnce(string damage, int coins, string line)
    {
        PlayAFirstRun();
        // The labels must match the rows of Cases letter for letter; a row without a branch ends
        // in the exception at the bottom instead of passing undamaged.
        switch (damage)
        {
            case "Player.log links outside": LinkOutside("Player.log"); break;
            case "Player-prev.log links outside": LinkOutside("Player-prev.log"); break;
            case "analytics-queue.jsonl links outside": LinkOutside(QueuedAnalyticsClient.FileName); break;
            case "attribution-queue.jsonl links outside": LinkOutside(QueuedAttributionClient.FileName); break;
            case "PlayerData.json links outside": LinkOutside(SaveFile.FileName); break;
            case "PlayerData.json is missing": File.Delete(In(SaveFile.FileName)); break;
            case "PlayerData.json cannot be opened":
                // A directory in its place: opening it fails with access denied, as a file without read permission does.
                File.Delete(In(SaveFile.FileName));
                Directory.CreateDirectory(In(SaveFile.FileName));
                break;
            case "PlayerData.json is cut short":
                // The first 20 characters only, so the JSON object is never closed.
                File.WriteAllText(In(SaveFile.FileName), File.ReadAllText(In(SaveFile.FileName))[..20]);
                break;
            // The level must still be 1 afterwards, and with the main file unreadable it has to
            // come from prefs.json.bak.
            case "prefs.json holds NUL bytes": File.WriteAllBytes(In(PreferenceStore.FileName), new byte[40]); break;
            case "PlayerData.json is a FIFO": MakeFifo(SaveFile.FileName); break;
            case "prefs.json is a FIFO": MakeFifo(PreferenceStore.FileName); break;
            case "analytics-queue.jsonl is a FIFO": MakeFifo(QueuedAnalyticsClient.FileName); break;
            case "PlayerData.json is a hard link to a file outside": HardLinkOutside(SaveFile.FileName); break;
            case "attribution-queue.jsonl is a hard link to a file outside": HardLinkOutside(QueuedAttributionClient.FileName); break;
            case "PlayerData.json.bak is a directory": DirectoryAt(SaveFile.FileName + ".bak"); break;
            case "prefs.json.bak is a directory": DirectoryAt(PreferenceStore.FileName + ".bak"); break;
            case "notifications.json is 20 MB of random bytes":
                // 20 << 20 is 20 x 1,048,576 = 20,971,520 bytes. The fixed seed makes the noise
                // the same on each run.
                var noise = new byte[20 << 20];
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(In(DesktopNotificationService.FileName), noise);
                break;
            default: throw new ArgumentException(damage);
        }
        // Read after the damage and before the second run, so a difference later on is the game's
        // doing.
        var outsideBefore = File.ReadAllBytes(Outside);

        using (var game = BootAgain())
        {
            Assert.Equal(coins, game.Data.Coins);
            Assert.Equal(1, Progress.CurrentLevel);
            Assert.Equal("Level2", SceneManager.ActiveSceneName);
            // The level plays: PLAY starts a wave and the wave-start event is sent.
            game.Click(game.Ui.MenuScreen.ButtonStart);
            game.Step(3);
            Assert.Equal(GameState.Playing, game.Runtime.GameState);
            // Sends an event of its own, so the analytics queue is used in each case, including
            // those where its file was replaced.
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "probe");
            // Asks for a save so that the damaged save or backup is also met by the writer, not
            // just by the loader; FlushWrites then waits for the disk.
            game.World.NewEntity().Get<EventSave>();
            game.Step(2);
            game.Host.FlushWrites();
            game.Step();
            // Single fails on no match and on two, so a warning repeated for every write is caught
            // as well.
            if (line.Length > 0) Assert.Single(game.Host.Log.Lines, l => l.Contains(line));
            Assert.DoesNotContain(game.Host.Log.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
            // One clear line each: no line quotes a bad file at length.
            Assert.All(game.Host.Log.Lines, l => Assert.True(l.Length < 1000 && !l.Contains('\n'), l.Length + " characters: " + l[..Math.Min(l.Length, 300)]));
        }
        // Compared after the game has closed, so what it writes on its way out counts too.
        Assert.Equal(outsideBefore, File.ReadAllBytes(Outside));
        Assert.Equal(OutsideText, File.ReadAllText(Outside));
        // The current save must be a regular, readable file again with the balance that was
        // loaded, even where the .bak had to step in.
        Assert.Contains($"\"Coins\":{coins}", File.ReadAllText(In(SaveFile.FileName)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnreadablePreferencesKeepTheLevelAndScheduleTheRemindersOnce(bool withPreviousGeneration)
    {
        PlayAFirstRun();
        // Boots and closes only to have the reminders scheduled, because PlayAFirstRun does not
        // install the notification service itself.
        using (var game = BootAgain()) { }
        var reminders = PendingReminders();
        Assert.Equal(5, reminders);
        File.WriteAllText(In(PreferenceStore.FileName), "{ \"ints\": { \"CurrentLevel\": 1");
        // Without the .bak no generation of the preferences is left, so the level falls back to 0
        // below.
        if (!withPreviousGeneration) File.Delete(In(PreferenceStore.FileName + ".bak"));

        using (var game = BootAgain())
        {
            Assert.Equal(withPreviousGeneration ? 1 : 0, Progress.CurrentLevel);
            Assert.Single(game.Host.Log.Lines, l => l.Contains("Preferences file prefs.json could not be read"));
        }
        // Five again, not ten: losing the preferences must not make the game schedule a second
        // set.
        Assert.Equal(reminders, PendingReminders());
    }

    /// <summary>
    /// Reads the file through a service of its own, on a host whose data folder is a separate one,
    /// so that counting leaves the folder under test alone. Only reminders still in the future
    /// count.
    /// </summary>
    private int PendingReminders()
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = Path.Combine(_root, "reader") });
        var service = new DesktopNotificationService(In(DesktopNotificationService.FileName));
        return service.Notifications.Count(n => n.FireTime > DateTime.Now);
    }

    [Fact]
    public void ASaveWriterThatKeepsFailingSaysSoOnceAndAgainWhenItRecovers()
    {
        PlayAFirstRun();
        using var game = BootAgain();
        // As the real failure does, each message names that write's own temporary file.
        AtomicFile.BeforeReplace = tmp => { if (tmp.Contains(SaveFile.FileName)) throw new IOException($"No space left on device : '{tmp}'"); };
        // The hook is static, so it must be cleared even when an assertion or a step throws, or
        // later saves in the same process would fail too.
        try
        {
            // Twenty saves with balances from 500 to 519. A newer one may supersede one still
            // waiting, so there need not be twenty attempts.
            for (int i = 0; i < 20; i++)
            {
                game.Data.Coins = 500 + i;
                game.World.NewEntity().Get<EventSave>();
                game.Step();
            }
            // Must stay inside the try: writes still waiting when the hook is cleared would
            // succeed and spoil the check below.
            game.Host.FlushWrites();
        }
        finally { AtomicFile.BeforeReplace = null; }
        // The failure comes before the replacement, so the file on disk still holds the last good
        // save.
        Assert.Contains($"\"Coins\":{NewerCoins}", File.ReadAllText(In(SaveFile.FileName)));
        // The balance in memory is still 519, and this save, the first without the hook, must
        // bring it to disk.
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Contains("\"Coins\":519", game.SaveText());
        var lines = game.Host.Log.Lines.Where(l => l.Contains("save file", StringComparison.OrdinalIgnoreCase) && !l.EndsWith(SaveFile.FileName, StringComparison.Ordinal)).ToList();
        // One line for the failures and one for the recovery. The failure messages differ in the
        // temporary file they name, so repeats cannot be recognised by comparing whole texts.
        Assert.Equal(2, lines.Count);
        Assert.Contains("No space left on device", lines[0]);
        Assert.Contains("written again", lines[1]);
    }

    [Fact]
    public void TwoUnusableGenerationsAreBothKeptAsideAndANewSaveStarts()
    {
        PlayAFirstRun();
        File.WriteAllText(In(SaveFile.FileName), "not json");
        File.WriteAllText(In(SaveFile.FileName + ".bak"), "not json either");
        using (var game = BootAgain())
        {
            // With neither generation readable there is no balance to keep, so the game begins
            // with its starting coins.
            Assert.Equal(game.Static.StartCoinValue, game.Data.Coins);
            Assert.Single(game.Host.Log.Lines, l => l.Contains("could not be read either") && l.Contains("started a new save"));
        }
        // Both unusable generations are kept aside, byte for byte.
        Assert.Equal("not json", File.ReadAllText(Assert.Single(Directory.GetFiles(Data, SaveFile.FileName + ".corrupt-*"))));
        // The pattern above does not match this file, because its name goes on with .bak where the
        // other has .corrupt-, so each search finds exactly one.
        Assert.Equal("not json either", File.ReadAllText(Assert.Single(Directory.GetFiles(Data, SaveFile.FileName + ".bak.corrupt-*"))));
    }

    [Fact]
    public void TemporaryFilesLeftByAKilledWriterAreRemovedAtTheNextStart()
    {
        PlayAFirstRun();
        // A program that has ended: no writer holds its id.
        int dead = ProgramRunner.OnPath.Run("true", [], TimeSpan.FromSeconds(30)).ProcessId;
        // The name carries the id of the process that wrote it, and an id that no longer runs
        // marks the file as left behind.
        var stale = In($".{SaveFile.FileName}.{dead}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(stale, "{\"Coins\":1");
        using var game = BootAgain();
        Assert.False(File.Exists(stale));
        // The stale file says 1 coin, so this also shows that it was removed and not taken for a
        // save.
        Assert.Equal(NewerCoins, game.Data.Coins);
    }
}
