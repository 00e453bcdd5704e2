using System.Diagnostics;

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
    public static GameRun Run(params string[] args) => Start(windowed: false, DefaultTimeout, null, args);

    /// <summary>Runs with a window: on the display when there is one, else inside an X server of its own.</summary>
    public static GameRun RunWindowed(params string[] args) => Start(windowed: true, DefaultTimeout, null, args);

    /// <summary>Runs directly, with some environment variables changed (null removes one).</summary>
    public static GameRun RunWithEnvironment(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start(windowed: false, DefaultTimeout, environment, args);

    /// <summary>Runs with a window inside a virtual display of its own, with some environment variables changed; it reaches the display server too.</summary>
    public static GameRun RunInVirtualDisplay(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start(windowed: true, DefaultTimeout, environment, args, ownDisplay: true);

    private static readonly Lazy<string> IsolatedRuntimeDir = new(() =>
        System.IO.Directory.CreateTempSubdirectory("mergeline-tests-runtime-").FullName);

    private static GameRun Start(bool windowed, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, string[] args, bool ownDisplay = false)
    {
        var psi = StartInfo(args, windowed && (ownDisplay || !Display.HasDisplay), environment);
        using var game = RunningGame.Start(psi);
        if (!game.TryWaitForExit(timeout))
        {
            game.Kill();
            throw new TimeoutException($"MergeLine {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s\n{game.StandardOutput}\n{game.StandardError}");
        }
        return new GameRun(game.ExitCode, game.StandardOutput, game.StandardError);
    }

    /// <summary>How the game is started: through the dotnet host (inside an X server of its own when asked), isolated from the developer's own data and desktop session.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool inOwnServer = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        if (!File.Exists(Dll)) throw new FileNotFoundException($"the game was not built beside the tests: {Dll}");
        var dotnet = DotnetHost();
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Directory,
        };
        if (inOwnServer)
        {
            // Through sh, so the script need not keep its executable bit when copied beside the tests.
            psi.FileName = "/bin/sh";
            psi.ArgumentList.Add(Display.OwnServer ?? throw new InvalidOperationException(Display.Missing));
            psi.ArgumentList.Add(dotnet);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Even a run that forgets --data-dir must never write into the developer's own saves.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "mergeline-tests-xdg");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "mergeline-tests-xdg-cache");
        // Nor reach the developer's desktop session: no reminder timers in their systemd, no notifications.
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment["XDG_RUNTIME_DIR"] = IsolatedRuntimeDir.Value;
        // The test's own changes (null removes a variable) come last.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        return psi;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}
