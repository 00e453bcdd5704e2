/*
 * Checks how the engine reports a scene that cannot be loaded or whose scripts throw while it
 * starts. The constructor writes small scene files to scratch content, and each test runs a
 * headless host on the Start scene, whose Load script waits for a name in a static field. Setting
 * that field makes the running scene ask for the next one from inside a frame, and the test then
 * reads the recorded failure.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

public sealed class Grumpy : SceneScript
{
    /// <summary>
    /// Set from the scene file's field of the same name; the callback whose name equals it throws.
    /// </summary>
    public string FailIn = "";

    protected override void Awake() { if (FailIn == "Awake") throw new InvalidOperationException("no mood for Awake"); }
    protected override void Start() { if (FailIn == "Start") throw new InvalidOperationException("no mood for Start"); }
    protected override void Update() { if (FailIn == "Update") throw new InvalidOperationException("no mood for Update"); }
}

public sealed class Load : SceneScript
{
    /// <summary>
    /// Static, so a test can reach the script without finding its instance. It outlives a test, so
    /// the constructor and Dispose both reset it.
    /// </summary>
    public static string? Next;
    protected override void Update()
    {
        if (Next is null) return;
        var name = Next;
        // Cleared before the load, so one request gives one LoadScene call even if that call
        // throws or this script updates again.
        Next = null;
        SceneManager.LoadScene(name);
    }
}

/// <summary>A scene that cannot be loaded or started is recorded once, so that a host can stop and say so.</summary>
public sealed class SceneFailureTests : IDisposable
{
    private readonly ScratchContent _content = new();

    public SceneFailureTests()
    {
        Load.Next = null;
        _content.Write("scenes/Start.scene.json", """{ "objects": [ { "name": "Loader", "components": [ { "$type": "Load" } ] } ] }""");
        _content.Write("scenes/Broken.scene.json", """{ "objects": [ { "name": "A", "components": [ { "$type": "Load", "Nope": 1 } ] } ] }""");
        // With two dollar signs only double braces are holes, so the JSON's single braces stay
        // literal.
        foreach (var step in new[] { "Awake", "Start", "Update" })
            _content.Write($"scenes/Fails{step}.scene.json", $$"""{ "objects": [ { "name": "G", "components": [ { "$type": "Grumpy", "FailIn": "{{step}}" } ] } ] }""");
    }

    public void Dispose()
    {
        Load.Next = null;
        _content.Dispose();
    }

    private HeadlessHost Started()
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        host.LoadScene("Start");
        host.Step(3);
        return host;
    }

    [Theory]
    [InlineData("NoSuchScene", "there is no such scene", "scenes/NoSuchScene.scene.json")]
    [InlineData("Broken", "unknown field 'Nope' on Load", "scenes/Broken.scene.json: $.objects[0].components[0].Nope")]
    [InlineData("FailsAwake", "Awake of Grumpy on 'G' failed: InvalidOperationException: no mood for Awake", null)]
    [InlineData("FailsStart", "Start of Grumpy on 'G' failed: InvalidOperationException: no mood for Start", null)]
    public void ASceneThatCannotLoadOrStartIsRecordedWithWhatAndWhere(string scene, string problem, string? where)
    {
        using var host = Started();

        Load.Next = scene;
        host.Step(4);

        var failure = host.Runtime.Scenes.Failure;
        Assert.NotNull(failure);
        // A bad file yields a path into its JSON; a script that throws yields null, as its problem
        // text already names the callback and object.
        Assert.Equal((scene, problem, where), (failure.Scene, failure.Problem, failure.Where));
        Assert.Contains("The game cannot go on: scene '" + scene + "' cannot be played", File.ReadAllText(Path.Combine(host.DataDir, "Player.log")));
    }

    [Fact]
    public void AScriptThatFailsLaterInAPlayingSceneIsNoSceneFailure()
    {
        using var host = Started();

        Load.Next = "FailsUpdate";
        // Update throws once the scene is running, yet the scene stays active and no failure is
        // recorded.
        host.Step(10);

        Assert.Equal("FailsUpdate", host.Runtime.Scenes.ActiveSceneName);
        Assert.Null(host.Runtime.Scenes.Failure);
    }
}
