using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

/// <summary>
/// The level change touches two files, the save (its wave back to 0) and the preferences (the
/// stored level one up). The data folder is copied at every point between two file operations of
/// the change, as a kill there would leave it; each copy starts as before the change or as after it.
/// </summary>
public class LevelChangeCrashTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mergeline-levelchange-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        WriteUnit.AfterStep = null;
        AtomicFile.BeforeReplace = null;
        AtomicFile.BeforeBackup = null;
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void AKillAtAnyPointOfALevelChangeLeavesTheLevelAsBeforeOrAsAfterNeverOlder()
    {
        Directory.CreateDirectory(Data);
        int waves;
        var copies = new List<(string Step, string Folder)>();
        using (var game = new GameHost(Data).Boot())
        {
            // Level 1 won: every wave done, on disk.
            waves = game.Scene.Levels.Count;
            game.Data.LevelWave = waves;
            game.World.NewEntity().Get<EventSave>();
            game.Step();
            game.Host.FlushWrites();
            Copy("before the change", copies);

            // Between every two file operations of the change: after each temporary file is
            // written and before it replaces its target, and after each replacement.
            AtomicFile.BeforeReplace = tmp => Copy("before renaming " + Path.GetFileName(tmp), copies);
            AtomicFile.BeforeBackup = tmp => Copy("before renaming " + Path.GetFileName(tmp), copies);
            WriteUnit.AfterStep = step => Copy("after " + step, copies);
            try
            {
                game.Click(game.Ui.MenuScreen.ButtonStart);
                game.Step();
                game.Host.FlushWrites();
            }
            finally
            {
                AtomicFile.BeforeReplace = null;
                AtomicFile.BeforeBackup = null;
                WriteUnit.AfterStep = null;
            }
            Assert.Equal("Level2", SceneManager.ActiveSceneName);
        }
        // The journal, then the save and the preferences, each written and renamed, then the journal gone.
        Assert.True(copies.Count >= 10, string.Join("\n", copies.Select(c => c.Step)));

        var seen = new HashSet<string>();
        foreach (var (step, folder) in copies)
        {
            using var again = new GameHost(folder).Boot();
            var state = (Progress.CurrentLevel, again.Data.LevelWave);
            Assert.True(state == (0, waves) || state == (1, 0), $"killed {step}: level {state.CurrentLevel}, wave {state.LevelWave}");
            seen.Add(state == (0, waves) ? "before" : "after");
            Assert.Equal(state.CurrentLevel == 0 ? "Level1" : "Level2", SceneManager.ActiveSceneName);
        }
        Assert.Equal(["after", "before"], seen.Order(StringComparer.Ordinal));
    }

    // The files as a kill at this moment leaves them (the log and the queues play no part).
    private void Copy(string step, List<(string, string)> copies)
    {
        var folder = Path.Combine(_root, "copy" + copies.Count);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Data))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".log", StringComparison.Ordinal) || name.EndsWith(".jsonl", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(folder, name));
        }
        copies.Add((step, folder));
    }
}
