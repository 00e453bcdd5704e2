using System.Globalization;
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
        int handed = 0;
        using var ready = new ManualResetEventSlim();
        using var child = SaveChurnChild.Make(_dir, content, "--hand-over-and-wait");
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("handed ", StringComparison.Ordinal))
            {
                Volatile.Write(ref handed, int.Parse(line.AsSpan(7), CultureInfo.InvariantCulture));
                ready.Set();
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the child never handed a generation over");
            SaveChurnChild.Signal(child, number);
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), $"SIG{signal} did not end the child");
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        using var host = new HeadlessHost(new RuntimeOptions { DataDir = _dir, ContentRoot = content });
        var data = SaveFile.LoadOrCreate(new StaticData());
        Assert.Equal(handed, data.Coins);
        Assert.Equal(handed, PlayerPrefs.GetInt("generation"));
    }
}
