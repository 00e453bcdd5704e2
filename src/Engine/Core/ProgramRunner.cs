using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// The one way this game and its tests start another program: found on a search path and given an
/// argument list that no shell ever reads, so every character reaches the program as it is. A run
/// to the end has a deadline, after which the program and everything it started are stopped.
/// </summary>
public sealed class ProgramRunner
{
    /// <summary>The exit code of a program that is not there, as a shell reports it.</summary>
    public const int NotFound = 127;
    /// <summary>The exit code of a program that is there but could not be started.</summary>
    public const int CannotStart = 126;
    /// <summary>The exit code of a program stopped at its deadline, as timeout(1) reports it.</summary>
    public const int Overran = 124;

    // How long a program's output may stay open after it ended (a child of its own holding it) or was stopped.
    private static readonly TimeSpan OutputGrace = TimeSpan.FromSeconds(5);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly string _searchPath;

    /// <param name="searchPath">Folders to look programs up in, like PATH; this process's PATH when null. The program gets it as its PATH.</param>
    public ProgramRunner(string? searchPath = null) =>
        _searchPath = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";

    /// <summary>A runner on this process's PATH as it is now.</summary>
    public static ProgramRunner OnPath => new();

    /// <summary>
    /// The program's full path: a name with a folder in it as it is, else the first executable of
    /// that name in a folder of the search path; null when there is none.
    /// </summary>
    public string? Find(string name)
    {
        if (name.Contains('/') || name.Contains(Path.DirectorySeparatorChar)) return File.Exists(name) ? name : null;
        foreach (var dir in _searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs the program to its end, or to <paramref name="timeout"/>, when it is stopped with all it
    /// started. A program that is missing or cannot start ends as exit code 127 or 126, one that
    /// overran as 124; the reason is then the first line of <see cref="ProgramResult.Error"/>.
    /// </summary>
    public ProgramResult Run(string program, IEnumerable<string> arguments, TimeSpan timeout, ProgramOptions? options = null)
    {
        RunningProgram running;
        try { running = Start(program, arguments, (options ?? new ProgramOptions()) with { KeepInput = false }); }
        catch (ProgramNotStartedException e) { return new ProgramResult(e.ExitCode, "", e.Message); }
        using (running)
        {
            if (running.WaitForExit(timeout)) return new ProgramResult(running.ExitCode, running.Output, running.Error) { ProcessId = running.Id };
            running.Kill();
            var said = string.Create(CultureInfo.InvariantCulture, $"{program} did not answer within {timeout.TotalSeconds:0.###} s");
            return new ProgramResult(Overran, running.Output, said + "\n" + running.Error) { ProcessId = running.Id, TimedOut = true };
        }
    }

    /// <summary>
    /// Starts the program and returns at once; its output is read as it comes. Throws
    /// <see cref="ProgramNotStartedException"/> when it is missing or cannot start.
    /// </summary>
    public RunningProgram Start(string program, IEnumerable<string> arguments, ProgramOptions? options = null)
    {
        options ??= new ProgramOptions();
        var file = Find(program) ?? throw new ProgramNotStartedException(NotFound,
            program.Contains('/') ? $"{program} does not exist" : $"{program} is not installed (not found on PATH)");
        if (options.DefaultSignals && OperatingSystem.IsLinux() && Find("env") is { } env)
        {
            arguments = ["--default-signal=INT,TERM", file, .. arguments];
            file = env;
        }
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = Utf8,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (options.WorkingDirectory is { } dir) psi.WorkingDirectory = dir;
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = _searchPath;
        foreach (var (key, value) in options.Environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        var process = new Process { StartInfo = psi };
        try { process.Start(); }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            process.Dispose();
            throw new ProgramNotStartedException(CannotStart, $"{program} could not be started: {e.Message}");
        }
        return new RunningProgram(process, options, OutputGrace);
    }
}
