using System.Runtime.InteropServices;
using MergeLine.Engine;

namespace MergeLine.Bench.Game;

/// <summary>
/// The game as players get it: published for this machine's platform (ReadyToRun, framework
/// dependent) into the benchmark's own output folder. Published once per benchmark process, from
/// the source tree the benchmark was built from, so it is always the code being measured.
/// </summary>
internal static class PublishedGame
{
    // A publish compiles every assembly ahead: a minute on a loaded machine, ten is a hang.
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(10);
    private static readonly Lazy<string> Program = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The published executable (publishing it on the first call).</summary>
    public static string Executable => Program.Value;

    private static string Publish()
    {
        var project = FindProject() ?? throw new FileNotFoundException($"no src/Desktop/Desktop.csproj above {AppContext.BaseDirectory} or the working folder: run the benchmark from its source tree");
        var output = Path.Combine(AppContext.BaseDirectory, "published-game");
        var run = ProgramRunner.OnPath.Run(ThisProgram.DotnetHost(),
            ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-nologo", "-v", "quiet"],
            PublishTimeout);
        if (!run.Ok) throw new InvalidOperationException($"publishing the game failed ({run.ExitCode}): {run.Output}{run.Error}");
        var exe = Path.Combine(output, OperatingSystem.IsWindows() ? "MergeLine.exe" : "MergeLine");
        if (!File.Exists(exe)) throw new FileNotFoundException($"the publish left no executable at {exe}");
        return exe;
    }

    private static string? FindProject()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Desktop", "Desktop.csproj");
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>A fresh folder under the temporary folder; <see cref="Remove"/> takes it away.</summary>
    public static string TempFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"mergeline-bench-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
