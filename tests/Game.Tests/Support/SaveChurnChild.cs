using System.Diagnostics;

namespace MergeLine.Game.Tests.Support;

/// <summary>The saving child program (tests/SaveChurn), copied beside the tests, ready to start with its output redirected.</summary>
public static class SaveChurnChild
{
    public static Process Make(string dataDir, string contentRoot, params string[] extra)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "MergeLine.SaveChurn.dll"), dataDir, contentRoot }.Concat(extra)) psi.ArgumentList.Add(a);
        return new Process { StartInfo = psi };
    }

    /// <summary>Sends a signal (15 = SIGTERM, 2 = SIGINT) the way a desktop session or Ctrl+C does.</summary>
    public static void Signal(Process child, int signal)
    {
        if (kill(child.Id, signal) != 0) throw new InvalidOperationException($"could not send signal {signal} to the child");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
