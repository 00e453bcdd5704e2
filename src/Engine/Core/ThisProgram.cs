using System.Reflection;

namespace MergeLine.Engine;

/// <summary>
/// How to start this same program again, for the runs, workers and timers it hands work to, and
/// the dotnet host that starts a .NET program beside it.
/// </summary>
public static class ThisProgram
{
    /// <summary>
    /// The executable, or the dotnet host followed by "exec" and the entry assembly when that is
    /// what runs us; null when this process cannot name its own program.
    /// </summary>
    public static List<string>? Words()
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var words = new List<string> { exe };
        if (IsDotnetHost(exe))
        {
            var entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry)) return null;
            words.Add("exec");
            words.Add(entry);
        }
        return words;
    }

    /// <summary>This run as it was started: <see cref="Words"/> and the arguments it was given; null as for <see cref="Words"/>.</summary>
    public static List<string>? CommandLine()
    {
        var words = Words();
        words?.AddRange(Environment.GetCommandLineArgs().Skip(1));
        return words;
    }

    /// <summary>Starts this program with <paramref name="arguments"/>; throws <see cref="ProgramNotStartedException"/> when it cannot.</summary>
    public static RunningProgram Start(IEnumerable<string> arguments, ProgramOptions? options = null)
    {
        var words = Words() ?? throw new ProgramNotStartedException(ProgramRunner.CannotStart, "this process cannot name its own program");
        return ProgramRunner.OnPath.Start(words[0], words.Skip(1).Concat(arguments), options);
    }

    /// <summary>
    /// The dotnet host that runs a .NET assembly ("dotnet exec X.dll"): the SDK's that started us
    /// (DOTNET_HOST_PATH), the one in DOTNET_ROOT, the one this process runs on, else dotnet on PATH.
    /// </summary>
    public static string DotnetHost()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        var running = Environment.ProcessPath;
        string?[] candidates =
        [
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH"),
            string.IsNullOrEmpty(root) ? null : Path.Combine(root, name),
            running is not null && IsDotnetHost(running) ? running : null,
        ];
        return candidates.FirstOrDefault(c => !string.IsNullOrEmpty(c) && File.Exists(c)) ?? "dotnet";
    }

    private static bool IsDotnetHost(string path) =>
        Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
}
