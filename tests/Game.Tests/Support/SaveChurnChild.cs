using MergeLine.Engine;

namespace MergeLine.Game.Tests.Support;

/// <summary>The saving child program (tests/SaveChurn), copied beside the tests.</summary>
public static class SaveChurnChild
{
    /// <summary>Starts the child on a data folder; its output is read as it comes.</summary>
    public static RunningProgram Start(string dataDir, string contentRoot, params string[] extra) =>
        ProgramRunner.OnPath.Start(ThisProgram.DotnetHost(), ["exec", Path.Combine(AppContext.BaseDirectory, "MergeLine.SaveChurn.dll"), dataDir, contentRoot, .. extra], new ProgramOptions { DefaultSignals = true });

    /// <summary>
    /// The number of the first line starting with <paramref name="prefix"/> ("saved 12"), waiting up
    /// to <paramref name="timeout"/> for it; null when the child ended or the time ran out first.
    /// </summary>
    public static int? WaitFor(RunningProgram child, string prefix, TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var left = timeout; left > TimeSpan.Zero && child.TryReadLine(left, out var line) && line is not null; left = timeout - waited.Elapsed)
            if (Number(line, prefix) is { } n) return n;
        return null;
    }

    /// <summary>The number of the last line starting with <paramref name="prefix"/> in the output not read yet; 0 when there is none.</summary>
    public static int Last(RunningProgram child, string prefix) =>
        child.Output.Split('\n').Select(l => Number(l, prefix)).LastOrDefault(n => n is not null) ?? 0;

    private static int? Number(string line, string prefix) =>
        line.StartsWith(prefix, StringComparison.Ordinal) ? int.Parse(line.AsSpan(prefix.Length), System.Globalization.CultureInfo.InvariantCulture) : null;
}
