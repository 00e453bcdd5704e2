/*
 * Checks what the engine keeps outside a scene: the preferences file, the data and cache folders,
 * Player.log, seeded random numbers and JSON records. The file tests share one pattern: a host
 * runs against a private data folder, Step ends a frame and so triggers the preferences write, and
 * the test then reads the file or opens a second host on the same folder to stand for a new run.
 * Folder rules are tested without a host, by passing in a lookup for environment variables.
 * JsonRecordTests is separate and touches no files.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

public class PlatformTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
    /// <summary>
    /// Only a path with a unique name, so test runs do not meet in one folder. Nothing is created
    /// here.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mergeline-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Some tests never get a data folder, and deleting a missing one would throw, hence the check.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Two hosts made in one test share _data, which is how the second sees what the first left
    /// behind.
    /// </summary>
    private HeadlessHost Host() => new(new RuntimeOptions { ContentRoot = _content.Root, DataDir = _data });

    [Fact]
    public void PreferencesAreWrittenAtTheEndOfTheFrameAndSurviveANewRun()
    {
        using (var host = Host())
        {
            PlayerPrefs.SetInt("CurrentLevel", 3);
            PlayerPrefs.SetString("LaunchDate", "12/22/2026 10:00:00");
            // SetInt and SetString change only memory; before the frame ends there is no file yet.
            Assert.False(File.Exists(Path.Combine(_data, PreferenceStore.FileName)));
            host.Step();
            // Called before looking at the disk, so the check does not depend on how soon the
            // write is carried out.
            host.FlushWrites();
            Assert.True(File.Exists(Path.Combine(_data, PreferenceStore.FileName)));
            // Set and deleted within one frame: the next run must not find the key.
            PlayerPrefs.SetInt("gone", 1);
            PlayerPrefs.DeleteKey("gone");
            host.Step();
        }
        using (var host = Host())
        {
            Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));
            Assert.Equal("12/22/2026 10:00:00", PlayerPrefs.GetString("LaunchDate"));
            Assert.False(PlayerPrefs.HasKey("gone"));
            Assert.Equal(-1, PlayerPrefs.GetInt("missing", -1));
        }
    }

    [Fact]
    public void ThePreferencesFileKeepsItsLayoutByteForByte()
    {
        using (var host = Host())
        {
            PlayerPrefs.SetString("stamp", "é & <b>+'x'");
            // Set before CurrentLevel but expected after it in the file, so the layout does not
            // follow the order of the calls.
            PlayerPrefs.SetInt("sound", 0);
            PlayerPrefs.SetInt("CurrentLevel", 3);
            host.Step();
        }
        // The file is read only after the host is disposed, with no FlushWrites before it:
        // disposing must leave the write finished.
        Assert.Equal(
            "{\n  \"ints\": {\n    \"CurrentLevel\": 3,\n    \"sound\": 0\n  },\n  \"strings\": {\n" +
            "    \"stamp\": \"\\u00E9 \\u0026 \\u003Cb\\u003E\\u002B\\u0027x\\u0027\"\n  }\n}",
            File.ReadAllText(Path.Combine(_data, PreferenceStore.FileName)));
        using (Host())
        {
            Assert.Equal("é & <b>+'x'", PlayerPrefs.GetString("stamp"));
            Assert.Equal(3, PlayerPrefs.GetInt("CurrentLevel"));
        }
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileIntactAndRetriesNextFrame()
    {
        using var host = Host();
        PlayerPrefs.SetInt("a", 1);
        host.Step();
        host.FlushWrites();
        var path = Path.Combine(_data, PreferenceStore.FileName);
        // The file as it stands with a = 1; the failed write must leave exactly this text.
        var before = File.ReadAllText(path);
        // Makes the write fail just before the new file would take the place of the old one. The
        // hook is static, so the finally block has to clear it, or later writes in this process
        // would fail too.
        AtomicFile.BeforeReplace = _ => throw new IOException("disk full");
        try
        {
            PlayerPrefs.SetInt("a", 2);
            host.Step();
            host.FlushWrites();
        }
        finally { AtomicFile.BeforeReplace = null; }
        Assert.Equal(before, File.ReadAllText(path));
        // The half-done write must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(_data, "*.tmp"));
        Assert.Contains(host.Log.Lines, l => l.Contains("Could not write the preferences") && l.Contains("disk full"));
        // Nothing is set again here. The value 2 is still waiting after the failure, and the next
        // frame alone must write it.
        host.Step();
        host.FlushWrites();
        Assert.Contains("\"a\": 2", File.ReadAllText(path));
    }

    [Fact]
    public void ACorruptPreferencesFileIsMovedAsideAndTheStoreStartsEmpty()
    {
        // The host does not exist yet, and WriteAllText does not create folders.
        Directory.CreateDirectory(_data);
        // JSON cut off in the middle: neither brace is closed. The value 4 looks readable, but the
        // store must not take it over.
        File.WriteAllText(Path.Combine(_data, PreferenceStore.FileName), "{ \"ints\": { \"CurrentLevel\": 4");
        using var host = Host();
        Assert.False(PlayerPrefs.HasKey("CurrentLevel"));
        var aside = Directory.GetFiles(_data, PreferenceStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged text is kept unchanged under the new name, so a player's data can still be
        // looked into.
        Assert.Equal("{ \"ints\": { \"CurrentLevel\": 4", File.ReadAllText(aside[0]));
        Assert.Contains(host.Log.Lines, l => l.Contains("could not be read") && l.Contains(Path.GetFileName(aside[0])));
    }

    /// <summary>
    /// An expected null means no exact path: the per-user folder is used. An empty option counts as
    /// not given, and a relative XDG path is ignored.
    /// </summary>
    [Theory]
    [InlineData("/given/dir", "/xdg", "/given/dir")]
    [InlineData(null, "/xdg/data", "/xdg/data/MergeLine")]
    [InlineData("", "/xdg/data", "/xdg/data/MergeLine")]
    [InlineData(null, "relative/ignored", null)]
    [InlineData(null, null, null)]
    public void DataDirectoryPrefersTheOptionThenXdgThenThePerUserFolder(string? explicitDir, string? xdg, string? expected)
    {
        // The lookup stands in for the real environment, so variables set on the machine cannot
        // change the result.
        var dir = DataDirectory.Resolve(explicitDir, name => name == "XDG_DATA_HOME" ? xdg : null);
        if (expected is not null) Assert.Equal(expected, dir);
        else
        {
            // The folder above differs between machines and users, so only the last name and a
            // rooted path are checked.
            Assert.EndsWith(Path.DirectorySeparatorChar + DataDirectory.FolderName, dir);
            Assert.True(Path.IsPathRooted(dir));
        }
    }

    /// <summary>
    /// A relative or empty XDG value falls through to HOME, and without a rooted HOME the answer is
    /// null, not a guessed folder.
    /// </summary>
    [Theory]
    [InlineData("/c", "/home/p", "/c/MergeLine")]
    [InlineData("relative", "/home/p", "/home/p/.cache/MergeLine")]
    [InlineData("", "/home/p", "/home/p/.cache/MergeLine")]
    [InlineData(null, null, null)]
    [InlineData(null, "not-rooted", null)]
    public void TheCacheFolderFollowsXdgThenHome(string? xdg, string? home, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Any variable not listed here reads as null.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, CacheDirectory.Resolve(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void LogLinesGoToPlayerLogInTheDataDirectory()
    {
        // The using has only this one statement as its body, so the host is disposed before the
        // log file is read.
        using (var host = Host()) Log.Warning("careful");
        var text = File.ReadAllText(Path.Combine(_data, "Player.log"));
        Assert.Contains("Warning: careful", text);
    }

    public sealed class ThrowsEveryFrame : SceneScript
    {
        /// <summary>
        /// Read at the throw, so it can be set after AddComponent and still tell one script's error
        /// from another's.
        /// </summary>
        public string Message = "boom";
        protected override void Update() => throw new InvalidOperationException(Message);
    }

    [Fact]
    public void AnErrorThatRepeatsEveryFrameIsWrittenOnceWithItsStackAndThenOnlyCounted()
    {
        using (var host = Host())
        {
            host.LoadScene("Empty");
            new GameObject("Loud").AddComponent<ThrowsEveryFrame>();
            // Loud also throws in the single step below, 1001 times in all. The next count after
            // 512 would come at 1024, so the number of lines stays at ten.
            host.Step(1000);
            new GameObject("Other").AddComponent<ThrowsEveryFrame>().Message = "another";
            host.Step(1);

            var boom = host.Log.Lines.Where(l => l.Contains("InvalidOperationException: boom", StringComparison.Ordinal)).ToList();
            // Once in full, then at the 2nd, 4th ... 512th time: ten lines for a thousand frames, not a thousand.
            Assert.Equal(10, boom.Count);
            Assert.Contains(" at ", boom[0]);
            // Repeats are single lines without a stack.
            Assert.All(boom.Skip(1), l => Assert.DoesNotContain(Environment.NewLine, l));
            Assert.Contains("the same error 512 times so far", boom[^1]);
            // A different error still arrives whole.
            Assert.Single(host.Log.Lines, l => l.Contains("InvalidOperationException: another", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));
        }
        Assert.True(new FileInfo(Path.Combine(_data, "Player.log")).Length < 64 * 1024);
    }

    [Fact]
    public void SeededRandomRangesIncludeBothEndsAndReplay()
    {
        var a = new RandomSource(5);
        var b = new RandomSource(5);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(-2f, 2.2f);
            Assert.InRange(v, -2f, 2.2f);
            Assert.Equal(v, b.Range(-2f, 2.2f));
            Assert.InRange(a.InsideUnitSphere().Length(), 0f, 1f);
            // The result is not needed, but b must make the same draws as a, or its next Range
            // would come from an earlier place in the sequence.
            b.InsideUnitSphere();
        }
        // A range with equal ends gives that value.
        Assert.Equal(3, new RandomSource(1).Range(3, 3));
    }
}

public class JsonRecordTests
{
    /// <summary>
    /// The field names are the JSON keys, letter for letter, so renaming one changes the stored
    /// format.
    /// </summary>
    public sealed class Slot { public int platformdId; public int TowerId; }
    public sealed class Record
    {
        /// <summary>
        /// The defaults are not zero or null, so a test can tell a member that was left alone from
        /// one that was cleared.
        /// </summary>
        public int Coins = 5;
        public float Ratio;
        public string Name = "n";
        public List<Slot> Slots = new();
        /// <summary>
        /// Public and filled, yet absent from the expected JSON because of the attribute.
        /// </summary>
        [NonSerialized] public Dictionary<string, int> Live = new();
    }

    [Fact]
    public void WritesPublicFieldsInDeclarationOrderCompactly()
    {
        var r = new Record { Coins = 100, Ratio = 1.5f, Slots = { new Slot { platformdId = 2, TowerId = 3 } } };
        Assert.Equal("""{"Coins":100,"Ratio":1.5,"Name":"n","Slots":[{"platformdId":2,"TowerId":3}]}""", JsonRecords.ToJson(r));
    }

    [Fact]
    public void ReadsAnyOrderAndWhitespaceAndKeepsDefaultsForMissingMembers()
    {
        var r = JsonRecords.FromJson<Record>("""
            {
              "Slots" : [ { "TowerId": 4, "platformdId": 1 } ],
              "Unknown": true,
              "Ratio": 0.25
            }
            """);
        // Coins and Name are missing from the text and keep 5 and "n"; the unknown member is
        // skipped without an error.
        Assert.Equal((5, 0.25f, "n"), (r.Coins, r.Ratio, r.Name));
        Assert.Equal((1, 4), (r.Slots[0].platformdId, r.Slots[0].TowerId));
    }

    /// <summary>
    /// In order: an array in place of an object, text for a number, a fraction for an int, and an
    /// object that is never closed. ThrowsAny also accepts types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("""{"Coins": "many"}""")]
    [InlineData("""{"Coins": 1.5}""")]
    [InlineData("""{"Coins": 1""")]
    public void RejectsTextOfTheWrongShape(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecords.FromJson<Record>(json));
}
