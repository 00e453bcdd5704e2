/*
 * Launches the package on a headless host and checks what each launch leaves in the log, the
 * recording service clients, the preferences and the data folder. One PellixWorld acts as one
 * installation: its data folder outlives a run, so tests of later launches dispose a run, move the
 * clock and call Start again. StartUp steps the frames the sequence needs, so assertions come
 * after it. Start("") opens the engine without a scene, which lets a test prepare preferences
 * before Load wakes the package object.
 */
using System.Globalization;
using MergeLine.Engine;
using MergeLine.Services;
using Pellix;

namespace MergeLine.Pellix.Tests;

public class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the data folder
    /// or the edited settings of another.
    /// </summary>
    private readonly PellixWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheStartUpStartsTheServicesInOrderAndEndsWithTheGreenLine()
    {
        _world.Setting("gameGenre", "Idle");
        using var run = _world.Start().StartUp();

        // PellixLines keeps only lines with the package's prefix, so other host output cannot
        // disturb this exact comparison, while an extra, missing or reordered package line fails
        // it.
        Assert.Equal(new[]
        {
            "[Pellix SDK] App open event tracked",
            "[Pellix SDK] Adjust initialized",
            "[Pellix SDK] GameAnalytics initialized",
            "[Pellix SDK] Facebook initialized",
            PellixWorld.GreenLine,
        }, run.PellixLines);

        var config = run.Attribution.Config!;
        Assert.Equal(("mrgln0app000", AttributionEnvironment.Production, true, AttributionLogLevel.Suppress, true),
            (config.AppToken, config.Environment, config.AllowSuppressLogLevel, config.LogLevel, config.PreinstallTrackingEnabled));
        // The open event is tracked before the client is configured, matching the first log line
        // above.
        Assert.Equal(new[] { "Track:open01", "Configure", "Start" }, run.Attribution.Calls);
        Assert.Equal(new[] { "SetBuildAllPlatforms:0.1.0", "Initialize", "SubscribeAdImpressions" }, run.Analytics.Calls);
        Assert.Equal(new[] { (false, false, false) }, run.Social.Initializations);
        Assert.Equal(GameGenre.Idle, AnalyticsManager.GameGenre);
        Assert.Same(PellixInternalBehaviour.Instance, GameObject.FindFirstObjectByType<PellixInternalBehaviour>());
    }

    [Fact]
    public void WithTheRealClientsTheDataFolderHoldsBothQueuesAndTheScheduleAndNoKey()
    {
        string[] secrets = { "ios-game-7f3a", "ios-secret-9c1d", "android-game-2b8e", "android-secret-5d4f", "fb-app-6e2c" };
        string[] fields = { "gameAnalyticsIosGameKey", "gameAnalyticsIosSecretKey", "gameAnalyticsAndroidGameKey", "gameAnalyticsAndroidSecretKey", "facebookAppId" };
        for (int i = 0; i < fields.Length; i++) _world.Setting(fields[i], secrets[i]);
        using (var run = _world.Start(realClients: true))
        {
            // With realClients the PellixRun constructor returns before it installs any recorder,
            // so the in-memory requester has to be set here, before the start-up frames run.
            WebRequests.Requester = run.Web;
            run.StartUp();
            Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
            foreach (var secret in secrets) Assert.DoesNotContain(run.Host.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }

        // The run is disposed by now, so the files are read as a finished launch leaves them.
        Assert.True(File.Exists(Path.Combine(_world.DataDir, QueuedAnalyticsClient.FileName)));
        var attribution = File.ReadAllLines(Path.Combine(_world.DataDir, QueuedAttributionClient.FileName));
        // The two lines are the tracked open event and the start, in that order; configuring adds
        // no line of its own.
        Assert.Equal(2, attribution.Length);
        Assert.Contains("\"token\":\"open01\"", attribution[0]);
        Assert.Contains("\"kind\":\"Start\"", attribution[1]);
        Assert.Contains("Your towers are waiting", File.ReadAllText(Path.Combine(_world.DataDir, DesktopNotificationService.FileName)));
        foreach (var file in Directory.GetFiles(_world.DataDir))
            foreach (var secret in secrets) Assert.DoesNotContain(secret, File.ReadAllText(file));
    }

    [Fact]
    public void TheFirstStartWritesTheSettingsKeysAndTheNextReadsThemBack()
    {
        using (var run = _world.Start().StartUp())
        {
            Assert.True(Settings.isLoad);
            Assert.True(Settings.IsFirstRun);
            Assert.Equal((1, 1), (PlayerPrefs.GetInt(Settings.VIBRO_KEY), PlayerPrefs.GetInt(Settings.SOUND_KEY)));
            // The "d" format stores the day without the time, so a first start at 10:00 reads back
            // as midnight of that day.
            Assert.Equal(_world.Now.ToString("d", CultureInfo.CurrentCulture), PlayerPrefs.GetString(Settings.START_GAME_STAMP));
            Assert.Equal(_world.Now.Date, Settings.GetStartGameDate());
        }
        var firstDay = _world.Now.Date;
        _world.Now = _world.Now.AddDays(2);
        using (var run = _world.Start(""))
        {
            // The flag was true in the previous run of this same process, so a new engine start
            // must have cleared it.
            Assert.False(Settings.isLoad);
            // Changed between engine start and scene load: vibration now reads 0, while sound
            // keeps the 1 written by the first start.
            PlayerPrefs.SetInt(Settings.VIBRO_KEY, 0);
            run.Load().StartUp();
            Assert.False(Settings.IsFirstRun);
            Assert.Equal((false, true), (Settings.VibrationIsActive, Settings.SoundIsActive));
            Assert.Equal(firstDay, Settings.GetStartGameDate());

            // The setters change the values in memory only.
            Settings.VibrationIsActive = true;
            run.Host.Step();
            Assert.Equal(0, PlayerPrefs.GetInt(Settings.VIBRO_KEY));
        }
    }

    [Theory]
    [InlineData("vibro")]
    [InlineData("sound")]
    public void OneSettingsKeyMissingIsAFirstStartThatWritesOnlyTheMissingKey(string missing)
    {
        // A complete first launch whose only purpose is to leave the stamp and both keys in the
        // data folder.
        using (_world.Start().StartUp()) { }
        var firstDay = _world.Now.Date;
        _world.Now = _world.Now.AddDays(3);
        using var run = _world.Start("");
        // Both keys get 0, the opposite of the default 1, so a rewritten key can be told from a
        // kept one. With "vibro" missing the result is vibration 1 and sound 0.
        PlayerPrefs.SetInt("vibro", 0);
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.DeleteKey(missing);
        run.Load().StartUp();

        // The player's own choice in the key that is there stays; the first start's date is not written again.
        Assert.True(Settings.IsFirstRun);
        bool vibroMissing = missing == "vibro";
        Assert.Equal((vibroMissing, !vibroMissing), (Settings.VibrationIsActive, Settings.SoundIsActive));
        Assert.Equal((vibroMissing ? 1 : 0, vibroMissing ? 0 : 1), (PlayerPrefs.GetInt("vibro"), PlayerPrefs.GetInt("sound")));
        Assert.Equal(firstDay, Settings.GetStartGameDate());
    }

    [Fact]
    public void AStartStampThatDoesNotReadBackGivesTheEarliestDate()
    {
        using var run = _world.Start("");
        PlayerPrefs.SetString(Settings.START_GAME_STAMP, "not a date");
        Assert.Equal(DateTime.MinValue, Settings.GetStartGameDate());
    }

    /// <summary>
    /// Hours count from the first launch, not from the previous one. Launches at 25 and 40 hours
    /// both send, though they are only 15 hours apart. 23 hours is already the next calendar day
    /// (09:00 after a 10:00 start) yet sends nothing, so elapsed time decides, and 48 hours is
    /// already too late.
    /// </summary>
    public static TheoryData<int[], bool[]> RetentionStarts => new()
    {
        { new[] { 30 }, new[] { true } },
        { new[] { 50 }, new[] { false } },
        { new[] { 25, 40 }, new[] { true, true } },
        { new[] { 23, 48 }, new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(RetentionStarts))]
    public void TheRetentionEventGoesOutOnStartsBetweenOneAndTwoDaysAfterTheFirst(int[] hoursAfterFirst, bool[] sent)
    {
        var first = _world.Now;
        using (var run = _world.Start().StartUp())
        {
            Assert.Equal(new[] { "open01" }, run.Attribution.TrackedEvents);
            // Unlike the start stamp, this value uses "G" and so keeps the time of day, which a
            // window measured in hours needs.
            Assert.Equal(first.ToString("G", CultureInfo.CurrentCulture), PlayerPrefs.GetString("LaunchDate"));
        }
        for (int i = 0; i < hoursAfterFirst.Length; i++)
        {
            _world.Now = first.AddHours(hoursAfterFirst[i]);
            using var run = _world.Start().StartUp();
            // Each run has a new recording client, so the list holds this launch's events alone.
            Assert.Equal(sent[i] ? new[] { "open01", "ret001" } : new[] { "open01" }, run.Attribution.TrackedEvents);
            Assert.Equal(sent[i], run.PellixLines.Contains("[Pellix SDK] Retention event tracked"));
            // A later launch must not move the date; otherwise the launch at 40 hours would
            // measure 15 and send nothing.
            Assert.Equal(first.ToString("G", CultureInfo.CurrentCulture), PlayerPrefs.GetString("LaunchDate"));
        }
    }

    [Fact]
    public void ALaunchDateThatDoesNotReadBackSendsNoRetention()
    {
        using var run = _world.Start("");
        // The unreadable date has to be stored before Load, because the start-up reads it. The
        // open event still goes out.
        PlayerPrefs.SetString("LaunchDate", "yesterday-ish");
        run.Load().StartUp();
        Assert.Equal(new[] { "open01" }, run.Attribution.TrackedEvents);
    }

    [Fact]
    public void ASecondPackageObjectInALaterSceneDestroysItselfAndTheStartUpRunsOnce()
    {
        _world.Scene("PellixAgain", """{ "objects": [ { "$prefab": "prefabs/pellix/Pellix" } ] }""");
        using var run = _world.Start().StartUp();
        var first = PellixInternalBehaviour.Instance;
        SceneManager.LoadScene("PellixAgain");
        // These frames let the duplicate's destruction finish and would let a wrongly repeated
        // start-up reach the log.
        run.Host.Step(6);

        var live = new List<PellixInternalBehaviour>();
        // Inactive objects are included so that a duplicate that was merely switched off would
        // still be counted.
        GameObject.FindObjectsByType(live, includeInactive: true);
        Assert.Same(first, Assert.Single(live));
        Assert.Single(run.PellixLines, l => l == "[Pellix SDK] Adjust initialized");
        Assert.Single(run.PellixLines, l => l == PellixWorld.GreenLine);
    }

    [Fact]
    public void ReturningToTheForegroundStartsAttributionAgain()
    {
        using var run = _world.Start().StartUp();
        Assert.Equal(1, run.Attribution.Starts);
        // Going to the background alone must not start attribution; the count rises within the
        // resuming call, with no frame stepped.
        run.Host.Runtime.SetPaused(true);
        Assert.Equal(1, run.Attribution.Starts);
        run.Host.Runtime.SetPaused(false);
        Assert.Equal(2, run.Attribution.Starts);
        Assert.Equal(2, run.PellixLines.Count(l => l == "[Pellix SDK] Adjust initialized"));
    }

    /// <summary>
    /// Each row gives the scene to load, the damage done to the content and the error expected. A
    /// deleted file, JSON cut short and a number where a string belongs all end in the same
    /// message.
    /// </summary>
    public static TheoryData<string, Action<PellixWorld>, string> BrokenSetUps => new()
    {
        {
            "Nested", w => w.Scene("Nested", """{ "objects": [ { "name": "Holder", "children": [ { "$prefab": "prefabs/pellix/Pellix" } ] } ] }"""),
            "[Pellix SDK] Pellix prefab must be at the Root level."
        },
        { "PellixTest", w => File.Delete(Path.Combine(w.Content.Root, "resources/Pellix/Settings.asset.json")), "[Pellix SDK] Cannot find Pellix settings file." },
        { "PellixTest", w => w.Content.Write("resources/Pellix/Settings.asset.json", "{ \"$type\": \"PellixSettings\", "), "[Pellix SDK] Cannot find Pellix settings file." },
        { "PellixTest", w => w.Setting("gameAnalyticsIosSecretKey", 918273), "[Pellix SDK] Cannot find Pellix settings file." },
    };

    [Theory]
    [MemberData(nameof(BrokenSetUps))]
    public void ANestedPackageObjectOrMissingSettingsStopTheStartUpBeforeAnyService(string scene, Action<PellixWorld> breakIt, string error)
    {
        // The content is damaged before Start, so the launch meets it from its first frame.
        breakIt(_world);
        using var run = _world.Start(scene).StartUp();

        Assert.Contains("Error: " + error, run.Host.Log.Lines);
        Assert.Null(PellixInternalBehaviour.Instance);
        // The open event may go out before the set-up is checked, so it is the one call tolerated
        // here.
        Assert.DoesNotContain(run.Attribution.Calls, c => c != "Track:open01");
        Assert.Empty(run.Analytics.Calls);
        Assert.DoesNotContain(PellixWorld.GreenLine, run.PellixLines);
        // Matters for the row that stores this number as a secret key: the load error must not
        // echo the rejected value.
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Contains("918273", StringComparison.Ordinal));
    }
}
