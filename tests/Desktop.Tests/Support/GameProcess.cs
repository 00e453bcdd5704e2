using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>The result of one run of the real executable.</summary>
public sealed record GameRun(int ExitCode, string Output, string Error)
{
    public string All => Output + Error;
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>
/// Starts the built game (MergeLine.dll, copied beside the tests) through the dotnet host, waits
/// with a timeout, and kills the whole process tree if it hangs.
/// </summary>
public static class GameProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    public static string Directory => AppContext.BaseDirectory;
    public static string Dll => Path.Combine(Directory, "MergeLine.dll");
    public static string ShippedContent => Path.Combine(Directory, "content");

    /// <summary>Runs without a window.</summary>
    public static GameRun Run(params string[] args) => Play(windowed: false, null, args);

    /// <summary>Runs with a window: on the display when there is one, else inside an X server of its own.</summary>
    public static GameRun RunWindowed(params string[] args) => Play(windowed: true, null, args);

    /// <summary>Runs directly, with some environment variables changed (null removes one).</summary>
    public static GameRun RunWithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Play(windowed: false, environment, args);

    /// <summary>Runs with a window inside a virtual display of its own, with some environment variables changed; it reaches the display server too.</summary>
    public static GameRun RunInVirtualDisplay(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Play(windowed: true, environment, args, ownDisplay: true);

    private static readonly Lazy<string> IsolatedRuntimeDir = new(() =>
        System.IO.Directory.CreateTempSubdirectory("mergeline-tests-runtime-").FullName);

    private static GameRun Play(bool windowed, IReadOnlyDictionary<string, string?>? environment, string[] args, bool ownDisplay = false)
    {
        var (program, words) = Command(args, windowed && (ownDisplay || !Display.HasDisplay));
        return RunIsolated(program, words, Options(environment), $"MergeLine {string.Join(' ', args)}");
    }

    /// <summary>Runs a program to its end as the game is run (see <see cref="Options"/>); one that outlives <see cref="DefaultTimeout"/> is stopped and fails the test.</summary>
    public static GameRun RunIsolated(string program, IEnumerable<string> args, ProgramOptions options, string what)
    {
        var run = ProgramRunner.OnPath.Run(program, args, DefaultTimeout, options);
        if (run.TimedOut) throw new TimeoutException($"{what} did not finish within {DefaultTimeout.TotalSeconds} s\n{run.Output}\n{run.Error}");
        return new GameRun(run.ExitCode, run.Output, run.Error);
    }

    /// <summary>The program and arguments that start the game: through the dotnet host, inside an X server of its own when asked.</summary>
    public static (string Program, List<string> Arguments) Command(IEnumerable<string> args, bool inOwnServer = false)
    {
        if (!File.Exists(Dll)) throw new FileNotFoundException($"the game was not built beside the tests: {Dll}");
        List<string> words = [ThisProgram.DotnetHost(), "exec", Dll, .. args];
        // Through sh, so the script need not keep its executable bit when copied beside the tests.
        if (inOwnServer) words.InsertRange(0, ["/bin/sh", Display.OwnServer ?? throw new InvalidOperationException(Display.Missing)]);
        return (words[0], words[1..]);
    }

    /// <summary>How the game is run: from the tests' folder, isolated from the developer's own data and desktop session, then with the test's own changes (null removes a variable).</summary>
    public static ProgramOptions Options(IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var env = new Dictionary<string, string?>
        {
            // Even a run that forgets --data-dir must never write into the developer's own saves.
            ["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "mergeline-tests-xdg"),
            ["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "mergeline-tests-xdg-cache"),
            // Nor reach the developer's desktop session: no reminder timers in their systemd, no notifications.
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["XDG_RUNTIME_DIR"] = IsolatedRuntimeDir.Value,
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>()) env[key] = value;
        // The tests send the game signals: it must hear them even where the harness ignores SIGINT.
        return new ProgramOptions { WorkingDirectory = workingDirectory ?? Directory, Environment = env, DefaultSignals = true };
    }
}
