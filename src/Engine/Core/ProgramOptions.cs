namespace MergeLine.Engine;

/// <summary>How <see cref="ProgramRunner"/> starts a program, beyond its name and arguments.</summary>
public sealed record ProgramOptions
{
    /// <summary>How much of standard error is kept: its last characters, from the start of a line.</summary>
    public const int DefaultErrorLimit = 1 << 20;

    /// <summary>The program's working folder; this process's when null.</summary>
    public string? WorkingDirectory { get; init; }

    /// <summary>Changes to this process's environment for the program: a null value removes the variable.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; init; }

    /// <summary>
    /// Whether standard input stays open for <see cref="RunningProgram.Input"/>; otherwise the
    /// program reads an empty input and never waits on this process's terminal.
    /// </summary>
    public bool KeepInput { get; init; }

    /// <summary>
    /// Starts the program with SIGINT and SIGTERM at their default action, whatever this process
    /// ignores: a background job of a shell script ignores SIGINT, and a child inherits that across
    /// exec, so a program meant to hear the signal would not. Linux only (coreutils' env).
    /// </summary>
    public bool DefaultSignals { get; init; }

    /// <summary>The most characters of standard error kept (<see cref="RunningProgram.Error"/>).</summary>
    public int ErrorLimit { get; init; } = DefaultErrorLimit;
}
