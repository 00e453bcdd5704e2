using System.Diagnostics;

namespace MergeLine.Services;

/// <summary>What a finished program said: its exit code and its output.</summary>
internal sealed record ProgramResult(int ExitCode, string Output, string Error)
{
    public bool Ok => ExitCode == 0;

    /// <summary>The first line the program wrote to standard error, or its exit code when it wrote none.</summary>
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

/// <summary>
/// Starts programs found on a search path with an argument list: no shell ever reads the
/// arguments, so their characters reach the program as they are.
/// </summary>
internal sealed class ProgramRunner
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private readonly string _searchPath;

    /// <param name="searchPath">Folders to look programs up in, like PATH; this process's PATH when null.</param>
    public ProgramRunner(string? searchPath = null) =>
        _searchPath = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";

    /// <summary>The program's full path, or null when no folder of the search path holds an executable of that name.</summary>
    public string? Find(string name)
    {
        foreach (var dir in _searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                return candidate;
        }
        return null;
    }

    /// <summary>Runs the program to its end; a program that is missing, cannot start or hangs ends as exit code 127, 126 or 124 with the reason.</summary>
    public ProgramResult Run(string name, IReadOnlyList<string> arguments)
    {
        var file = Find(name);
        if (file is null) return new ProgramResult(127, "", $"{name} is not installed (not found on PATH)");
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["PATH"] = _searchPath;
        using var process = new Process { StartInfo = psi };
        try { process.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return new ProgramResult(126, "", $"{name} could not be started: {e.Message}");
        }
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended just now */ }
            process.WaitForExit();
            return new ProgramResult(124, output.Result, $"{name} did not answer within {Timeout.TotalSeconds:0} s");
        }
        process.WaitForExit();
        return new ProgramResult(process.ExitCode, output.Result, error.Result);
    }
}
