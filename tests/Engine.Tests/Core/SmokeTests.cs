/*
 * Runs a one-object scene headless and checks the callback order: loading alone wakes and enables
 * the object, and the first frame starts, updates and late-updates it.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void SceneObjectsAwakeThenStartAndUpdate()
    {
        // The event list is static, so leftovers would break the exact comparisons.
        Recorder.Events.Clear();
        using var content = new ScratchContent().Write("scenes/S.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "$type": "Recorder" } ] } ] }
            """);
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = content.Root });
        host.LoadScene("S");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Events);
        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, Recorder.Events);
    }
}
