/*
 * Runs the game as a separate process on a damaged copy of the content and checks for exit code 1
 * with a message that names the cause. Three stages are covered: content refused before the game
 * starts, a level found missing during play, and play that starts but makes no progress. Starting
 * from the start-up scene brings the refusal, while naming a level with --scene gets past it,
 * which the stalled-play test relies on. The last test looks at the error screen itself through a
 * screenshot.
 */
using System.Text.Json.Nodes;
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>Content that cannot play stops the run with exit code 1 and says why, instead of hanging or exiting 0.</summary>
public sealed class FailLoudlyTests
{
    /// <summary>
    /// Both ways of running unattended are tried. A run of 600 frames would otherwise reach its
    /// count and could exit with 0, and the autoplayer could wait for a level that never comes.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--frames", "600")]
    [InlineData("--headless", "--autoplay", "simple")]
    public void AMissingFirstLevelEndsTheRunWithOneAndTheMessage(params string[] mode)
    {
        using var content = new ContentCopy();
        content.Delete("scenes/Level1.scene.json");

        var run = GameProcess.Run([.. mode, "--content", content.Root, "--data-dir", content.DataDir]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("error: assets/config/Levels.asset.json: $.Scenes[0]: there is no scene named 'Level1'", run.Error);
        Assert.Contains("so the game does not start", run.Error);
    }

    [Fact]
    public void AMissingLevelMetOnlyInPlayEndsTheRunWithOneAndTheMessage()
    {
        // Started at the first level itself, the run plays what it is given, and finds no second level.
        using var content = new ContentCopy();
        var run = GameProcess.Run(content.FirstLevelWonWithoutTheSecond());

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("error: scene 'Level2' cannot be played: there is no such scene (scenes/Level2.scene.json)", run.Error);
        // The message must give the full path of the log in this run's own data folder, so that a
        // player can find it.
        Assert.Contains("details are in " + Path.Combine(content.DataDir, "Player.log"), run.Error);
    }

    [Fact]
    public void ALevelListThatPicksNoSceneEndsTheRunWithOne()
    {
        using var content = new ContentCopy();
        content.Edit("assets/config/Levels.asset.json", n => n["SkipLevels"] = 12);

        var run = GameProcess.Run("--headless", "--frames", "60", "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("assets/config/Levels.asset.json: $.SkipLevels: is 12, but with 10 scenes it must be from 0 to 9", run.Error);
    }

    /// <summary>
    /// The third column is a fragment that ties the refusal to the right field without fixing the
    /// whole sentence. "Monsters[1]" also pins the index of the null entry.
    /// </summary>
    public static TheoryData<string, string, string> ContentTheCheckRejects => new()
    {
        // what is broken, the file that is edited, a word the refusal line holds
        { "an enemy without health", "assets/enemies/Walker1.asset.json", "health" },
        { "a tower that reloads in negative time", "assets/towers/Tower1.asset.json", "delay" },
        { "a level whose last wave is no boss wave", "assets/waves/L1W4.asset.json", "boss" },
        { "tower types that merge round in a circle", "assets/towers/Tower6.asset.json", "NextLevelTower" },
        { "an empty attribution token", "resources/Pellix/Adjust.asset.json", "appToken" },
        { "a reminder time past the clock", "resources/Pellix/Settings.asset.json", "pushNotificationTime" },
        { "a null in a wave's list", "assets/waves/L1W1.asset.json", "Monsters[1]" },
    };

    [Theory]
    [MemberData(nameof(ContentTheCheckRejects))]
    public void ARunRefusesContentTheCheckRejectsWithOneAndTheList(string breakage, string file, string named)
    {
        using var content = new ContentCopy();
        content.Edit(file, n =>
        {
            switch (breakage)
            {
                case "an enemy without health": n["health"] = 0; break;
                case "a tower that reloads in negative time": n["delay"] = -0.5; break;
                case "a level whose last wave is no boss wave": n["isBoss"] = false; break;
                case "tower types that merge round in a circle": n["NextLevelTower"] = new JsonObject { ["$asset"] = "assets/towers/Tower1" }; break;
                case "an empty attribution token": n["appToken"] = ""; break;
                case "a reminder time past the clock": n["pushNotificationTime"] = "25:99"; break;
                case "a null in a wave's list": n["Monsters"]![1] = null; break;
                // A row without a matching case throws here, before the game is started on
                // unbroken content.
                default: throw new ArgumentException(breakage);
            }
        });

        var run = GameProcess.Run("--headless", "--autoplay", "simple", "--levels", "1", "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, breakage + ": " + run);
        // This closing line must appear as well as the list of problems, since it tells the user
        // that the run was refused and which option shows them all.
        Assert.Contains("so the game does not start (--check-content lists them)", run.Error);
        // Each refusal line names its file and JSON path, as the check's do.
        Assert.Contains(run.Error.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(".json: $", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
        // The autoplayer's own report line must be absent, which shows that the refusal came
        // before any play.
        Assert.DoesNotContain("autoplay simple:", run.Output);
    }

    /// <summary>
    /// Two kinds of standstill are tried: a wave with nothing in it to fight, and enemies whose
    /// negative speed takes them away, so that the wave is not brought to an end.
    /// </summary>
    [Theory]
    [InlineData("a wave without monsters")]
    [InlineData("an enemy walking away")]
    public void TheAutoplayerEndsWithOneWhenNothingHappensForAMinute(string breakage)
    {
        using var content = new ContentCopy();
        if (breakage == "a wave without monsters") content.Edit("assets/waves/L1W1.asset.json", n => n["Monsters"] = new JsonArray());
        else
            foreach (var family in new[] { "Walker1", "Runner1", "Tank1", "Caster1" })
                content.Edit($"assets/enemies/{family}.asset.json", n => n["speed"] = -3);

        // Content the check rejects never plays from the start-up scene; started at the level itself, it does.
        var run = GameProcess.Run("--headless", "--autoplay", "simple", "--scene", "Level1", "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        // The limit is counted in game time, so a headless run need not take a real minute to
        // reach it. The match stops after the state, leaving the rest of the message open.
        Assert.Contains("error: the autoplayer stopped: nothing happened for 60 seconds of game time (level 1, wave 1, state Playing", run.Error);
    }

    [WindowFact]
    public void TheWindowShowsWhatFailedWhereAndWhereTheDetailsAre()
    {
        using var content = new ContentCopy();
        // An unknown field makes the level scene unloadable, and the message can point to it by
        // its exact JSON path.
        content.Edit("scenes/Level1.scene.json", n => ContentCopy.SceneData(n)["Nope"] = 1);
        var shot = Path.Combine(content.DataDir, "..", "error.png");

        var run = GameProcess.RunWindowed("--frames", "30", "--screenshot", shot, "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("error: scenes/Level1.scene.json: $.objects[7].components[0].SceneData.Nope: unknown field 'Nope' on SceneData", run.Error);
        // A plain dark screen with light text: no scene and no UI behind it.
        var picture = Picture.Load(shot);
        var background = new Color(24, 26, 32, 255);
        // Measures from the centre with the longer side as reach. A corner is at most about 0.71
        // of that side away, so the whole picture is covered.
        double share = picture.ShareUnlike(background, picture.Width / 2, picture.Height / 2, Math.Max(picture.Width, picture.Height));
        // The lower bound fails an empty screen, where the share would be 0, and so proves that
        // text was drawn. The upper bound fails a picture in which a scene or UI covers more than
        // a quarter of the background.
        Assert.InRange(share, 0.005, 0.25);
    }
}
