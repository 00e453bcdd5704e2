/*
 * Runs the engine's writers and loaders on a real folder that each test first fills with links,
 * journals, damaged files or leftovers, or whose writes it makes fail through a hook. The files
 * must be in place before Host() is called, because recovery, loading and clean-up happen as the
 * host starts. Disposing the host or calling FlushWrites brings waiting writes to disk, so tests
 * do one of these before they read back what a run wrote. The hooks on AppendFile and AtomicFile
 * are static and are cleared in finally blocks.
 */
using System.Text;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Storage;

/// <summary>Links, generations, stale temporary files and failing writes in the data folder, as the engine's own writers meet them.</summary>
public class DataFolderTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mergeline-folder-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    /// <summary>
    /// Lies beside the data folder, not in it, so a link from Data to this file leaves the folder.
    /// </summary>
    private string Outside => Path.Combine(_root, "outside.txt");
    private const string OutsideText = "root:x:0:0:not ours\n";

    public DataFolderTests()
    {
        // Creating Data also creates _root, which must exist before the outside file is written.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Outside, OutsideText);
    }

    public void Dispose()
    {
        _content.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private HeadlessHost Host() => new(new RuntimeOptions { ContentRoot = _content.Root, DataDir = Data });
    private string In(string name) => Path.Combine(Data, name);

    [Fact]
    public void TheLogAndTheReplayLeaveNoGapWhenTheDiskRefusesThemForAWhile()
    {
        var replayPath = In("run.replay");
        bool full = false;
        // The lambda captures the variable, not its value, so setting full in the loop below turns
        // the failure on and off for the log and the replay alike.
        AppendFile.BeforeWrite = path => { if (full) throw new IOException($"No space left on device : '{path}'"); };
        try
        {
            using (var host = Host())
            {
                var replay = new AppendFile(replayPath, new FileStream(replayPath, FileMode.Create, FileAccess.Write), null);
                var recorder = new ReplayRecorder(new ReplayHeader { GameVersion = "1", ContentHash = "a", Scene = "Empty" }, [replay]);
                for (int i = 0; i < 300; i++)
                {
                    // Writes are refused for frames 100 to 199 and accepted on both sides, so the
                    // run covers the failure, the wait and the recovery.
                    full = i is >= 100 and < 200;
                    host.Log.Info($"line {i}");
                    recorder.Frame(new FrameInput(0.01 + i * 1e-5, 540, 960, false, default));
                }
                recorder.Complete([]);
                // A hundred refused lines give one error and one recovery message, not one for
                // each line.
                Assert.Single(host.Log.Lines, l => l.StartsWith("Error: Could not write Player.log: No space left on device;", StringComparison.Ordinal));
                Assert.Single(host.Log.Lines, l => l == "Player.log is written again");
            }
            var log = File.ReadAllLines(In("Player.log")).Where(l => l.StartsWith("line ", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(0, 300).Select(i => $"line {i}"), log);
            var played = MergeLine.Engine.Replay.Load(replayPath);
            Assert.Equal(300, played.Frames.Count);
            // Frames counts what was read back, while EndFrames is compared separately, so a lost
            // frame or a wrong end record would each show.
            Assert.Equal(300, played.EndFrames);
        }
        finally { AppendFile.BeforeWrite = null; }
    }

    [Fact]
    public void ALogThatGrowsPastItsBoundKeepsWritingWarningsAndErrorsThenStops()
    {
        var path = In("Player.log");
        // The loop offers 2000 plain lines and 1000 warnings, about 40,000 characters, so the file
        // must pass both the 10,000 bound and the later point where it stops altogether.
        using (var log = new LogSink(path, maxFileBytes: 10_000))
        {
            for (int i = 0; i < 2000; i++)
            {
                log.Info($"line {i}");
                if (i % 2 == 0) log.Warning($"warning {i}");
            }
        }
        var text = File.ReadAllText(path);
        // The length may exceed the bound because warnings go on for a while after plain lines
        // stop; the upper limit shows that they stop too.
        Assert.InRange(text.Length, 10_000, 16_000);
        var lines = text.Split('\n');
        // Both notices begin with the same words. FindIndex returns the first, where plain lines
        // end; the second is checked as the last line of the file.
        int quieted = Array.FindIndex(lines, l => l.StartsWith("Player.log reached", StringComparison.Ordinal));
        Assert.True(quieted > 0);
        Assert.DoesNotContain(lines.Skip(quieted + 1), l => l.StartsWith("line ", StringComparison.Ordinal));
        Assert.Contains(lines.Skip(quieted + 1), l => l.StartsWith("Warning: warning", StringComparison.Ordinal));
        // The text ends in a line break, so Split leaves an empty last element that has to be
        // passed over.
        Assert.Equal("Player.log reached its limit: nothing more is written to it in this run", lines.Last(l => l.Length > 0));
    }

    /// <summary>
    /// Builds journal bytes with the engine's own encoder, so the tests follow its format. The
    /// callback of each item does nothing here.
    /// </summary>
    private static byte[] Journal(params (string Name, string Text)[] files) =>
        WriteUnit.Encode([.. files.Select(f => new WriteUnit.Item(f.Name, Encoding.UTF8.GetBytes(f.Text), () => { }))]);

    [Fact]
    public void AJournalLeftByAKilledRunIsFinishedBeforeAnythingIsRead()
    {
        // The folder is left as if the run died between two replacements: save.json already holds
        // the journal's text, while prefs.json still has level 3 where the journal has 4.
        File.WriteAllText(In("prefs.json"), """{ "ints": { "CurrentLevel": 3 } }""");
        File.WriteAllText(In("save.json"), "new");
        File.WriteAllBytes(In(WriteUnit.JournalName), Journal(("save.json", "new"), ("prefs.json", """{ "ints": { "CurrentLevel": 4 } }""")));

        using var host = Host();
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel"));
        Assert.False(File.Exists(In(WriteUnit.JournalName)));
        // Only the file that still held its old bytes was written again, keeping its previous generation.
        Assert.Single(host.Log.Lines, l => l == "Finished the writes the last run began and did not end: prefs.json");
        Assert.Equal("""{ "ints": { "CurrentLevel": 3 } }""", File.ReadAllText(In("prefs.json.bak")));
        Assert.False(File.Exists(In("save.json.bak")));
    }

    [Theory]
    [InlineData("a flipped byte")]
    [InlineData("cut short")]
    [InlineData("a name outside the folder")]
    public void AJournalThatDoesNotReadIsMovedAsideAndNothingIsWritten(string damage)
    {
        File.WriteAllText(In("prefs.json"), """{ "ints": { "CurrentLevel": 3 } }""");
        var journal = Journal(("prefs.json", """{ "ints": { "CurrentLevel": 9 } }"""));
        // The checksum of this journal matches its body, so the name that climbs out of the folder
        // is what is left to refuse it for.
        if (damage == "a name outside the folder")
        {
            // Written whole, checksum and all, as a hand-made journal would be.
            var body = Encoding.UTF8.GetBytes("MergeLine write unit 1\n1\n../prefs.json\n1\nx\n");
            journal = [.. body, .. Encoding.UTF8.GetBytes(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body)) + "\n")];
        }
        // Flipping one bit in the middle keeps the length the same, so the damage cannot be
        // noticed from the size alone; the next case shortens the data instead.
        if (damage == "a flipped byte") journal[journal.Length / 2] ^= 0x20;
        if (damage == "cut short") journal = journal[..(journal.Length - 20)];
        File.WriteAllBytes(In(WriteUnit.JournalName), journal);

        using var host = Host();
        // Level 3 is the value already on disk. Reading 9 would mean that the damaged journal had
        // been applied.
        Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));
        Assert.Single(host.Log.Lines, l => l.Contains(WriteUnit.JournalName + " could not be read"));
        // The journal is kept under a new name rather than deleted, so its bytes can still be
        // looked at.
        Assert.Single(Directory.GetFiles(Data, WriteUnit.JournalName + ".corrupt-*"));
        Assert.Equal(OutsideText, File.ReadAllText(Outside));
    }

    [Theory]
    [InlineData("Player.log")]
    [InlineData("Player-prev.log")]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    public void AFileLinkedOutsideTheFolderIsReplacedNeverWrittenThrough(string name)
    {
        // Both files exist beforehand so that the first run has an old log to keep as
        // Player-prev.log and preferences to keep as prefs.json.bak, the names that some cases
        // turn into links.
        File.WriteAllText(In("prefs.json"), """{ "ints": { "CurrentLevel": 2 } }""");
        File.WriteAllText(In("Player.log"), "the last run\n");
        // CreateSymbolicLink throws if the path is taken, so the ordinary file has to go first.
        if (File.Exists(In(name))) File.Delete(In(name));
        File.CreateSymbolicLink(In(name), Outside);
        // The second run meets the files that the first one left. The level differs between runs
        // (3, then 4), so each has a changed value to write.
        for (int run = 0; run < 2; run++)
        {
            using var host = Host();
            PlayerPrefs.SetInt("CurrentLevel", 3 + run);
            host.Step();
            host.Log.Info("a line of this run");
        }
        Assert.Equal(OutsideText, File.ReadAllText(Outside));
        // LinkTarget is null for an ordinary file, so this shows that the link itself was
        // replaced; the check before it shows that its target was not touched.
        Assert.Null(new FileInfo(In(name)).LinkTarget);
    }

    [Fact]
    public void APreferencesLinkOutsideTheFolderIsNotReadAndOneInsideIs()
    {
        File.WriteAllText(Outside, """{ "ints": { "CurrentLevel": 9 } }""");
        File.CreateSymbolicLink(In("prefs.json"), Outside);
        using (var host = Host())
        {
            // The outside file is valid and holds level 9, so a missing key means that the link
            // was refused, not that its content failed to parse.
            Assert.False(PlayerPrefs.HasKey("CurrentLevel"));
            Assert.Single(host.Log.Lines, l => l.Contains("prefs.json is a link to") && l.Contains("outside the data folder"));
        }
        // The pattern also takes in what the first run left beside the link, such as a backup,
        // which could otherwise supply the value. Deleting a link leaves its target alone.
        foreach (var f in Directory.GetFiles(Data, "prefs.json*")) File.Delete(f);
        File.WriteAllText(In("mine.json"), """{ "ints": { "CurrentLevel": 5 } }""");
        // A relative target is resolved from the link's own folder, so this one stays inside Data.
        File.CreateSymbolicLink(In("prefs.json"), "mine.json");
        using (Host()) Assert.Equal(5, PlayerPrefs.GetInt("CurrentLevel"));
    }

    /// <summary>
    /// Each case fails at a different stage: JSON that ends too soon, bytes that are no JSON at
    /// all, text that is not UTF-8 (0xC3 opens a two-byte character and 0x28 cannot continue it),
    /// and valid JSON whose root is an array.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadablePrefs => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("""{ "ints": { "CurrentLevel": 4""") },
        { "NUL bytes", new byte[64] },
        { "bad UTF-8", [.. Encoding.UTF8.GetBytes("""{ "strings": { "LaunchDate": " """), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\" } }")] },
        { "not an object", Encoding.UTF8.GetBytes("[1,2]") },
    };

    [Theory]
    [MemberData(nameof(UnreadablePrefs))]
    public void UnreadablePreferencesGiveWayToThePreviousGeneration(string why, byte[] bytes)
    {
        const string good = """{ "ints": { "CurrentLevel": 6 }, "strings": { "LaunchDate": "yesterday" } }""";
        File.WriteAllBytes(In("prefs.json"), bytes);
        File.WriteAllText(In("prefs.json.bak"), good);
        using var host = Host();
        Assert.True(PlayerPrefs.GetInt("CurrentLevel") == 6 && PlayerPrefs.GetString("LaunchDate") == "yesterday", why);
        Assert.Single(host.Log.Lines, l => l.Contains("prefs.json") && l.Contains("loaded the previous generation (prefs.json.bak)"));
        var aside = Assert.Single(Directory.GetFiles(Data, "prefs.json.corrupt-*"));
        // The damaged file is set aside byte for byte, so nothing of it is lost when the older
        // generation takes its place.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // No preference is set here, so the write that follows comes from the recovery itself.
        host.Step();
        host.FlushWrites();
        // The previous generation is the current file again, and the backup is left as it was.
        Assert.Equal(6, PreferenceStore.Parse(File.ReadAllBytes(In("prefs.json"))).Ints["CurrentLevel"]);
        Assert.Equal(good, File.ReadAllText(In("prefs.json.bak")));
    }

    /// <summary>
    /// The third value is the text expected in the log, quoting each dropped entry as the file
    /// spells it (1e400, not a rounded number). An empty one means that nothing is reported as left
    /// out.
    /// </summary>
    public static TheoryData<string, string, string> EntriesTheStoreCannotHold => new()
    {
        { "a fraction", """{ "ints": { "CurrentLevel": 5, "sound": 0, "Volume": 0.5 }, "strings": { "LaunchDate": "yesterday" } }""", "'Volume' (0.5)" },
        { "a number out of range", """{ "ints": { "CurrentLevel": 5, "sound": 0, "Big": 1e400 }, "strings": { "LaunchDate": "yesterday" } }""", "'Big' (1e400)" },
        { "true, null and an object", """{ "ints": { "CurrentLevel": 5, "sound": 0, "On": true }, "strings": { "LaunchDate": "yesterday", "Gone": null, "Deep": { "a": 1 } } }""", "'On' (true), 'Gone' (null), 'Deep' ({ \"a\": 1 })" },
        { "a section that is not a map", """{ "ints": { "CurrentLevel": 5, "sound": 0 }, "strings": { "LaunchDate": "yesterday" }, "extra": 1, "ints2": [] }""", "" },
    };

    [Theory]
    [MemberData(nameof(EntriesTheStoreCannotHold))]
    public void AnEntryTheStoreCannotHoldIsLeftOutAndEveryOtherKeyKept(string why, string json, string dropped)
    {
        File.WriteAllText(In("prefs.json"), json);
        // The backup holds level 1, so reading 5 below shows that one bad entry did not make the
        // store fall back to it.
        File.WriteAllText(In("prefs.json.bak"), """{ "ints": { "CurrentLevel": 1 } }""");
        using var host = Host();
        // The default passed for "sound" is 1, so a result of 0 can only be the stored value.
        Assert.True((PlayerPrefs.GetInt("CurrentLevel"), PlayerPrefs.GetInt("sound", 1), PlayerPrefs.GetString("LaunchDate")) == (5, 0, "yesterday"), why);
        if (dropped.Length == 0) Assert.DoesNotContain(host.Log.Lines, l => l.Contains("left out"));
        else Assert.Single(host.Log.Lines, l => l.Contains("prefs.json: left out") && l.Contains(dropped) && l.Contains("every other key was kept"));
        Assert.Empty(Directory.GetFiles(Data, "prefs.json.corrupt-*"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("previous generation"));
    }

    [Fact]
    public void ATextWhereAnIntegerWasExpectedIsKeptAsAText()
    {
        // Each entry sits in the section of the other type. The kind of the value decides how it
        // is kept, not the section: "four" is read as a text and 4 as an integer.
        File.WriteAllText(In("prefs.json"), """{ "ints": { "Name": "four" }, "strings": { "Count": 4 } }""");
        using var host = Host();
        Assert.Equal(("four", 4), (PlayerPrefs.GetString("Name"), PlayerPrefs.GetInt("Count")));
    }

    [Fact]
    public void MissingPreferencesAreTakenFromThePreviousGenerationAndEveryWriteKeepsOne()
    {
        using (var host = Host())
        {
            PlayerPrefs.SetInt("CurrentLevel", 1);
            host.Step();
            host.FlushWrites(); // else the second write may supersede the first before it lands
            PlayerPrefs.SetInt("CurrentLevel", 2);
            host.Step();
        }
        // The second write, made when the host is disposed, replaces the file with level 1, and
        // that file becomes the backup.
        Assert.Equal(1, PreferenceStore.Parse(File.ReadAllBytes(In("prefs.json.bak"))).Ints["CurrentLevel"]);
        File.Delete(In("prefs.json"));
        using (var host = Host())
        {
            Assert.Equal(1, PlayerPrefs.GetInt("CurrentLevel"));
            Assert.Single(host.Log.Lines, l => l.Contains("prefs.json is missing; loaded the previous generation"));
        }
    }

    [Fact]
    public void APreferencesWriterThatKeepsFailingSaysSoOnceAndAgainWhenTheReasonChangesOrItRecovers()
    {
        using var host = Host();
        string reason = "No space left on device";
        // The lambda reads reason at each call, so changing the variable later changes the error
        // without setting the hook again.
        AtomicFile.BeforeReplace = _ => throw new IOException(reason);
        try
        {
            // A hundred frames with the same cause must add one line; the changed cause adds the
            // second and the recovery the third.
            for (int i = 0; i < 100; i++)
            {
                PlayerPrefs.SetInt("frame", i);
                host.Step();
            }
            host.FlushWrites();
            reason = "Read-only file system";
            PlayerPrefs.SetInt("frame", -1);
            host.Step(10);
            host.FlushWrites();
        }
        finally { AtomicFile.BeforeReplace = null; }
        // No value is set after the hook is cleared, so the -1 found on disk at the end comes from
        // the writer trying the pending write again.
        host.Step(5);
        host.FlushWrites();
        var lines = host.Log.Lines.Where(l => l.Contains("preferences", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("No space left", lines[0]);
        Assert.Contains("Read-only", lines[1]);
        Assert.Contains("is written again", lines[2]);
        Assert.Equal(-1, PreferenceStore.Parse(File.ReadAllBytes(In("prefs.json"))).Ints["frame"]);
    }

    [Fact]
    public void TheLastRunsLogIsKeptAsThePreviousOneByRenaming()
    {
        using (var host = Host()) host.Log.Info("first run");
        // Measured before the second run starts, because that run moves the file to
        // Player-prev.log. An equal length shows that nothing was added or cut on the way.
        var firstLength = new FileInfo(In("Player.log")).Length;
        using (var host = Host()) host.Log.Info("second run");
        Assert.Contains("first run", File.ReadAllText(In("Player-prev.log")));
        Assert.Equal(firstLength, new FileInfo(In("Player-prev.log")).Length);
        Assert.DoesNotContain("first run", File.ReadAllText(In("Player.log")));
    }

    [Fact]
    public void StaleTemporaryFilesOfOurWritersAreRemovedAtStartAndOthersAreLeft()
    {
        // The names need the id of a process that has already ended, because a temporary file
        // whose writer is still alive is left alone.
        int dead = DeadPid();
        string Temp(string target, int pid) => $".{target}.{pid}.{Guid.NewGuid():N}.tmp";
        var stale = new[] { Temp("prefs.json", dead), Temp("PlayerData.json", dead), Temp("notifications.json", dead) };
        // Each name misses the pattern in one way or has a live owner: this process's own id, no
        // target and id, a last part that is not a GUID, and no leading dot.
        var kept = new[] { Temp("prefs.json", Environment.ProcessId), ".notes.tmp", ".prefs.json.12.not-a-guid.tmp", "prefs.json.tmp" };
        foreach (var name in stale.Concat(kept)) File.WriteAllText(In(name), "{");
        using var host = Host();
        foreach (var name in stale) Assert.False(File.Exists(In(name)), name);
        foreach (var name in kept) Assert.True(File.Exists(In(name)), name);
        // The count equals the three stale names, so the files left in place are not reported as
        // removed.
        Assert.Single(host.Log.Lines, l => l.Contains("Removed 3 temporary file(s)"));
    }

    // The id of a program that has ended: no process holds it (until the system hands it out again).
    private static int DeadPid() => ProgramRunner.OnPath.Run("true", [], TimeSpan.FromSeconds(30)).ProcessId;
}
