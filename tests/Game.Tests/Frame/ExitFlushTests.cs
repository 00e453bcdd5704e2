using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

/// <summary>
/// A process stopped by a signal while its data writer is still busy: the save and the
/// preferences it had handed over are on disk when it is gone.
/// </summary>
public class ExitFlushTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-exit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    public void ASignalWhileWritesWaitStillPutsTheLastHandedOverGenerationOnDisk(string signal, int number)
    {
        Directory.CreateDirectory(_dir);
        var content = ContentLocator.Find();
        int handed;
        using (var child = SaveChurnChild.Start(_dir, content, "--hand-over-and-wait"))
        {
            handed = SaveChurnChild.WaitFor(child, "handed ", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the child never handed a generation over");
            child.Signal(number);
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), $"SIG{signal} did not end the child");
        }

        using var host = new HeadlessHost(new RuntimeOptions { DataDir = _dir, ContentRoot = content });
        var data = SaveFile.LoadOrCreate(new StaticData());
        Assert.Equal(handed, data.Coins);
        Assert.Equal(handed, PlayerPrefs.GetInt("generation"));
    }
}
