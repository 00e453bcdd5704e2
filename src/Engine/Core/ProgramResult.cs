namespace MergeLine.Engine;

/// <summary>What a finished program said: its exit code, its output and the tail of its errors.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Error)
{
    /// <summary>The id the program ran under; 0 when it never started.</summary>
    public int ProcessId { get; init; }

    /// <summary>True when the program was stopped at its deadline.</summary>
    public bool TimedOut { get; init; }

    public bool Started => ProcessId != 0;

    public bool Ok => ExitCode == 0 && !TimedOut;

    /// <summary>The first line the program wrote to standard error (or why it never ran), else its exit code.</summary>
    public string Reason
    {
        get
        {
            foreach (var line in Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                return line;
            return $"exit code {ExitCode}";
        }
    }
}
