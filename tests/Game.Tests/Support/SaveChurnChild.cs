/*
 * Builds, without starting it, a process that runs the saving program under the dotnet host, so
 * the caller has to start it, read both redirected streams and dispose of it.
 */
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

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // A variable that is set but names no existing file counts as unset; the bare name is then
        // left to the system's search path.
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
