namespace MergeLine.Engine;

/// <summary>A program <see cref="ProgramRunner"/> could not start: missing (127) or refused by the system (126).</summary>
public sealed class ProgramNotStartedException(int exitCode, string message) : IOException(message)
{
    /// <summary>The exit code a shell would report for it: <see cref="ProgramRunner.NotFound"/> or <see cref="ProgramRunner.CannotStart"/>.</summary>
    public int ExitCode { get; } = exitCode;
}
