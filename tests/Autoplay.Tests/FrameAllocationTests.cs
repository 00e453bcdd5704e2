using MergeLine.Engine;
using MergeLine.Game.Tests.Support;

namespace MergeLine.Autoplay.Tests;

public class FrameAllocationTests
{
    /// <summary>Every live object of the run, down every tree.</summary>
    private static void Collect(EngineRuntime rt, HashSet<GameObject> into)
    {
        into.Clear();
        foreach (var root in rt.Scenes.RootObjects()) Add(root, into);
    }

    /// <summary>What every text of the run shows, in a fixed order.</summary>
    private static void Texts(List<Text> scratch, List<string> into)
    {
        scratch.Clear();
        into.Clear();
        GameObject.FindObjectsByType(scratch, includeInactive: true);
        foreach (var t in scratch) into.Add(t.Value);
    }

    private static void Add(GameObject go, HashSet<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i).GameObject, into);
    }

    [Fact]
    public void FramesOfALevelBeingBoughtMergedShotAndWonAllocateNothingUnlessObjectsTextsOrTheSaveChange()
    {
        using var game = new GameHost().Boot();
        var rt = game.Host.Runtime;
        var player = new Autoplayer(rt, new AutoplayOptions { Strategy = AutoplayStrategy.Simple, Levels = 2 });
        // The first level runs every path once (first merge, first death, first save), and the first
        // wave of the second grows its new world's arrays, before anything is counted.
        while (!player.Finished && player.Report.Waves.Count(w => w.Result is not null) < 5)
        {
            player.BeforeFrame();
            game.Step();
        }
        Assert.Equal(1, player.Report.LevelsCompleted);
        int mergesBefore = player.Report.Merges;

        var before = new HashSet<GameObject>();
        var after = new HashSet<GameObject>();
        Collect(rt, before);
        var textScratch = new List<Text>();
        List<string> textsBefore = new(), textsAfter = new();
        Texts(textScratch, textsBefore);
        var all = new List<long>();
        int steady = 0, made = 0, destroyed = 0;
        bool madeLastFrame = false;
        var offenders = new List<string>();
        for (int frame = 0; frame < 60 * 60 * 10 && !player.Finished; frame++)
        {
            player.BeforeFrame();
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;

            all.Add(bytes);
            Collect(rt, after);
            Texts(textScratch, textsAfter);
            bool textChanged = !textsAfter.SequenceEqual(textsBefore);
            (textsBefore, textsAfter) = (textsAfter, textsBefore);
            bool anyMade = !after.IsSubsetOf(before), anyDestroyed = !before.IsSubsetOf(after);
            if (anyMade) made++;
            if (anyDestroyed) destroyed++;
            // An object made in one frame starts in the next.
            bool starting = madeLastFrame;
            madeLastFrame = anyMade;
            if (!anyMade && !anyDestroyed && !starting && !textChanged)
            {
                steady++;
                if (bytes != 0) offenders.Add($"frame {rt.Time.FrameCount}: {bytes} B");
            }
            (before, after) = (after, before);
        }

        Assert.True(player.Finished, "the second level did not end");
        Assert.Equal(2, player.Report.LevelsCompleted);
        // The level really had towers bought and merged, bullets fired and enemies falling.
        Assert.True(player.Report.Merges > mergesBefore, "no merge in the second level");
        Assert.True(made > 50 && destroyed > 50, $"objects made in {made} frames, destroyed in {destroyed}");
        Assert.True(steady > 1000, $"only {steady} frames made, started and destroyed nothing and changed no text");
        all.Sort();
        Assert.Equal(0, all[all.Count / 2]);
        Assert.Equal(0, all[all.Count * 95 / 100]);
        // Left over in quiet frames: the save's bytes, and a few steps of single events (a flight
        // ending, a tower's first shots growing the level's new arrays); at most 1 in 100.
        Assert.True(offenders.Count * 100 <= steady,
            $"{offenders.Count} of {steady} frames that made, started and destroyed nothing and changed no text allocated:\n" + string.Join("\n", offenders));
    }
}
