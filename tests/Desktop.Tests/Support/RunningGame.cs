using System.Diagnostics;
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The real executable running in the background while a test plays it, its output collected;
/// disposing it stops the game and all it started.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly RunningProgram _program;

    private RunningGame(RunningProgram program) => _program = program;

    public int Id => _program.Id;
    public bool HasExited => _program.HasExited;
    public int ExitCode => _program.ExitCode;

    /// <summary>Standard output, then standard error.</summary>
    public string Output => _program.Output + _program.Error;

    /// <summary>Starts the game with some environment variables changed (null removes one).</summary>
    public static RunningGame Start(IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var (program, words) = GameProcess.Command(args);
        return new RunningGame(ProgramRunner.OnPath.Start(program, words, GameProcess.Options(environment)));
    }

    /// <summary>Waits until the condition holds; fails with the game's output when it never does, or at once when the game ends first.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 30)
    {
        if (!TryWaitUntil(condition, what, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{what} did not happen within {seconds} s\n{Output}");
    }

    /// <summary>Checks the condition every 50 ms: true once it holds, false when the time ran out first; fails at once when the game ends first.</summary>
    public bool TryWaitUntil(Func<bool> condition, string what, TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (HasExited) throw new InvalidOperationException($"the game ended (exit {ExitCode}) before {what}\n{Output}");
            if (waited.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>Sends a POSIX signal (SIGTERM is 15, SIGINT 2), as a desktop's session or a terminal would.</summary>
    public void Signal(int signal) => _program.Signal(signal);

    /// <summary>Waits for the game to end by itself; its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_program.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"the game did not end within {seconds} s\n{Output}");
        return _program.ExitCode;
    }

    public void Dispose() => _program.Dispose();
}
