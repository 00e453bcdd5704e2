using System.Text.Json;
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>The real executable in a real window (the desktop's, or a virtual one).</summary>
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void ShowcaseRuns120FramesAndTheScreenshotShowsTheScene()
    {
        using var tmp = new TempDir();
        var shot = tmp["shots/showcase.png"];
        var run = GameProcess.RunWindowed("--scene", "Showcase", "--frames", "120", "--screenshot", shot, "--data-dir", tmp["data"], "--stats");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("frames: 120", run.Output);
        var picture = Picture.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 500, $"the screenshot has only {picture.DistinctColours()} colours");
        var clear = ShowcaseClearColour();
        double share = picture.ShareUnlike(clear, picture.Width / 2, picture.Height / 2, 20);
        Assert.True(share > 0.9, $"only {share:P0} of the screenshot's centre differs from the clear colour");
        AssertSceneFillsMostOfThePicture(picture, clear);
        AssertNoErrorsLogged(tmp["data"]);
    }

    [WindowFact]
    public void TheLevelMenuInAWindowAllocatesNothingOnATypicalFrame()
    {
        // The whole window loop counts, not only the engine's frame: a capture in the log drain
        // once cost 64 bytes on every frame.
        using var tmp = new TempDir();
        var run = GameProcess.RunWindowed("--frames", "300", "--data-dir", tmp["data"], "--stats");

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Output.Split('\n').Single(l => l.StartsWith("alloc ", StringComparison.Ordinal));
        Assert.Matches(@"^alloc +median +0 B ", line);
    }

    [WindowFact]
    public void OnASoftwareRendererTheWindowIsNotMultisampledAndFxaaSmoothsThePicture()
    {
        // Xvfb draws with Mesa on the processor, which paid for every sample of a 4x window the
        // game never used: a third of a menu frame.
        using var tmp = new TempDir();
        var run = GameProcess.RunInVirtualDisplay(new Dictionary<string, string?>(), "--frames", "10", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = File.ReadAllLines(Path.Combine(tmp["data"], "Player.log")).Single(l => l.StartsWith("Renderer: ", StringComparison.Ordinal));
        Assert.Matches("window samples: [01];", line);
        Assert.Contains("antialiasing: FXAA;", line);
    }

    [WindowFact]
    public void AWindowOfAnotherShapeStillDrawsTheSceneAndItsUi()
    {
        using var tmp = new TempDir();
        var shot = tmp["wide.png"];
        var run = GameProcess.RunWindowed("--scene", "Showcase", "--size", "800x600", "--frames", "20", "--screenshot", shot, "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);
        Assert.Equal((800, 600), (picture.Width, picture.Height));
        AssertSceneFillsMostOfThePicture(picture, ShowcaseClearColour());
        AssertNoErrorsLogged(tmp["data"]);
    }

    // The UI alone covers about a third of the showcase; the ground and objects cover most of the rest.
    [LinuxFact]
    public void WithoutADisplayTheWindowRunSaysSoAndExitsWithOne()
    {
        using var tmp = new TempDir();
        // raylib itself would crash the process here; the game must notice first.
        var run = GameProcess.RunWithEnvironment(new Dictionary<string, string?> { ["DISPLAY"] = null },
            "--scene", "Showcase", "--frames", "5", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("cannot open a window", run.Error);
        Assert.Contains("--headless", run.Error);
    }

    private static void AssertSceneFillsMostOfThePicture(Picture picture, Color clear)
    {
        double share = picture.ShareUnlike(clear, picture.Width / 2, picture.Height / 2, Math.Max(picture.Width, picture.Height));
        Assert.True(share > 0.6, $"only {share:P0} of the screenshot differs from the clear colour: the 3D scene is missing");
    }

    private static void AssertNoErrorsLogged(string dataDir)
    {
        var log = File.ReadAllLines(Path.Combine(dataDir, "Player.log"));
        var errors = log.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "Player.log has errors:\n" + string.Join('\n', errors));
    }

    // The main camera's background as the showcase scene writes it.
    private static Color ShowcaseClearColour()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.ShippedContent, "scenes", "Showcase.scene.json")));
        foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!obj.TryGetProperty("tag", out var tag) || tag.GetString() != "MainCamera") continue;
            foreach (var c in obj.GetProperty("components").EnumerateArray())
                if (c.GetProperty("$type").GetString() == "Camera")
                {
                    var hex = c.GetProperty("Background").GetString()!.TrimStart('#');
                    return new Color(System.Convert.ToByte(hex[..2], 16), System.Convert.ToByte(hex[2..4], 16), System.Convert.ToByte(hex[4..6], 16), (byte)255);
                }
        }
        throw new InvalidDataException("the showcase scene has no main camera with a Background");
    }
}
