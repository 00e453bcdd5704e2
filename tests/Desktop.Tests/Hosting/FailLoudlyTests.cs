/*
 * Damages a ContentCopy, plays it with the real executable and expects exit code 1 with a message
 * that names the cause. None of the runs passes --check-content, so the failure has to surface
 * while the game loads or plays. Three tests run headless and read the error stream; the last
 * opens a window and also inspects a screenshot of the error screen.
 */
using System.Text.Json.Nodes;
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>Content that cannot play stops the run with exit code 1 and says why, instead of hanging or exiting 0.</summary>
public sealed class FailLoudlyTests
{
    [Theory]
    [InlineData("--headless", "--frames", "600")]
    [InlineData("--headless", "--autoplay", "simple")]
    public void AMissingFirstLevelEndsTheRunWithOneAndTheMessage(params string[] mode)
    {
        using var content = new ContentCopy();
        content.Delete("scenes/Level1.scene.json");

        // The row's arguments arrive together in mode and are spread in front of the shared ones,
        // so plain and autoplayed runs must fail with the same message.
        var run = GameProcess.Run([.. mode, "--content", content.Root, "--data-dir", content.DataDir]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("error: scene 'Level1' cannot be played: there is no such scene (scenes/Level1.scene.json)", run.Error);
        Assert.Contains("details are in " + Path.Combine(content.DataDir, "Player.log"), run.Error);
    }

    [Fact]
    public void ALevelListThatPicksNoSceneEndsTheRunWithOne()
    {
        using var content = new ContentCopy();
        // The check's own tests use the same value; here the game itself must refuse 12 when it
        // picks a level.
        content.Edit("assets/config/Levels.asset.json", n => n["SkipLevels"] = 12);

        var run = GameProcess.Run("--headless", "--frames", "60", "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("SkipLevels must be from 0 to 9, not 12 (assets/config/Levels.asset.json)", run.Error);
    }

    [Theory]
    [InlineData("a wave without monsters")]
    [InlineData("an enemy walking away")]
    public void TheAutoplayerEndsWithOneWhenNothingHappensForAMinute(string breakage)
    {
        using var content = new ContentCopy();
        // Two ways to a wave that never moves on: no enemies at all, or enemies with a negative
        // speed. All four listed families are changed, since one left with its shipped speed could
        // keep the wave going.
        if (breakage == "a wave without monsters") content.Edit("assets/waves/L1W1.asset.json", n => n["Monsters"] = new JsonArray());
        else
            foreach (var family in new[] { "Walker1", "Runner1", "Tank1", "Caster1" })
                content.Edit($"assets/enemies/{family}.asset.json", n => n["speed"] = -3);

        var run = GameProcess.Run("--headless", "--autoplay", "simple", "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        // The text stops after the state, so whatever the message adds behind it is not pinned.
        Assert.Contains("error: the autoplayer stopped: nothing happened for 60 seconds of game time (level 1, wave 1, state Playing", run.Error);
    }

    [WindowFact]
    public void TheWindowShowsWhatFailedWhereAndWhereTheDetailsAre()
    {
        using var content = new ContentCopy();
        content.Edit("scenes/Level1.scene.json", n => ContentCopy.SceneData(n)["Nope"] = 1);
        var shot = Path.Combine(content.DataDir, "..", "error.png");

        var run = GameProcess.RunWindowed("--frames", "30", "--screenshot", shot, "--content", content.Root, "--data-dir", content.DataDir);

        Assert.True(run.ExitCode == 1, run.ToString());
        // The path holds the position of SceneData in the shipped Level1 scene. Putting another
        // object before it shifts objects[7], and this text has to follow.
        Assert.Contains("error: scene 'Level1' cannot be played: unknown field 'Nope' on SceneData (scenes/Level1.scene.json: $.objects[7].components[0].SceneData.Nope)", run.Error);
        // A plain dark screen with light text: no scene and no UI behind it.
        var picture = Picture.Load(shot);
        var background = new Color(24, 26, 32, 255);
        double share = picture.ShareUnlike(background, picture.Width / 2, picture.Height / 2, Math.Max(picture.Width, picture.Height));
        // The lower bound proves that something was drawn, the upper one that no full scene is
        // showing. In a picture of 540 by 960, for example, between 2,592 and 129,600 pixels may
        // differ from the background.
        Assert.InRange(share, 0.005, 0.25);
    }
}
