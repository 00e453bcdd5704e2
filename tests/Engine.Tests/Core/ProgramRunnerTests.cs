/*
 * Runs real command-line programs through ProgramRunner and checks what comes back. Run waits for
 * an end or a deadline and returns a result with the exit code, both streams and a reason; Start
 * hands over a live program that the test feeds, reads line by line or signals. A program that
 * cannot be started is a result with a code in the first case and an exception in the second. The
 * waits have generous limits, so a slow machine does not fail a test while a hang still does.
 */
using System.Diagnostics;
using System.Globalization;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

/// <summary>Programs started with an argument list, run to an end or a deadline, and kept running with their streams.</summary>
public class ProgramRunnerTests : IDisposable
{
    /// <summary>
    /// Created on the spot, so Dispose can delete it without first asking whether it exists.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mergeline-runner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void EveryArgumentReachesTheProgramAsItIsWithNoShellReadingIt()
    {
        // A shell would expand, split or run most of these words. The empty one at the end must
        // arrive too, not be dropped.
        string[] words = ["two words", "$HOME", "`id`", "a;b|c&d", "'quoted' \"twice\"", "line\nbreak", "*", ""];

        // printf repeats its format for each further argument, so each word comes out closed by a
        // bar and a line end. The bar makes the empty word and the line break inside a word
        // visible.
        var run = ProgramRunner.OnPath.Run("printf", ["%s|\n", .. words], TimeSpan.FromSeconds(30));

        Assert.True(run.Ok, run.Error);
        Assert.Equal(string.Concat(words.Select(w => w + "|\n")), run.Output);
        Assert.True(run.Started);
    }

    [Fact]
    public void AMissingOrUnstartableProgramEndsWithTheShellsCodeAndSaysWhy()
    {
        var notExecutable = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(notExecutable, "not a program");
        // A search path whose only folder holds the file: without its executable bit it is no program there either.
        var runner = new ProgramRunner(_dir);

        var missing = runner.Run("no-such-program-here", [], TimeSpan.FromSeconds(30));
        var skipped = runner.Run("notes.txt", [], TimeSpan.FromSeconds(30));
        // The full path bypasses the search, so this one is found and fails only at the start:
        // 126, where the two lookups above give 127.
        var refused = runner.Run(notExecutable, [], TimeSpan.FromSeconds(30));

        Assert.Equal((127, "no-such-program-here is not installed (not found on PATH)"), (missing.ExitCode, missing.Reason));
        Assert.Equal((127, "notes.txt is not installed (not found on PATH)"), (skipped.ExitCode, skipped.Reason));
        Assert.Equal(126, refused.ExitCode);
        Assert.StartsWith($"{notExecutable} could not be started: ", refused.Reason);
        Assert.All(new[] { missing, skipped, refused }, r => Assert.False(r.Started || r.Ok));
        // Start has no result in which to report a reason, so it throws.
        Assert.Throws<ProgramNotStartedException>(() => runner.Start("no-such-program-here", []));
    }

    [Fact]
    public void AProgramPastItsDeadlineIsStoppedWithEverythingItStarted()
    {
        // The shell starts a child of its own, says its id and waits for it: both must go.
        var run = ProgramRunner.OnPath.Run("sh", ["-c", "sleep 300 & echo $!; echo started >&2; wait"], TimeSpan.FromSeconds(1));

        Assert.True(run.TimedOut);
        // The code is the runner's own for an overrun, not one from the stopped shell.
        Assert.Equal(ProgramRunner.Overran, run.ExitCode);
        Assert.Equal("sh did not answer within 1 s", run.Reason);
        // What was written before the deadline is still handed over, which the next step needs to
        // learn the child's id.
        Assert.Contains("started", run.Error);
        int child = int.Parse(run.Output.Trim(), CultureInfo.InvariantCulture);
        // The child may take a moment to vanish after the stop, so this polls for up to ten
        // seconds instead of checking once.
        var waited = Stopwatch.StartNew();
        while (IsRunning(child) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.False(IsRunning(child), $"the shell's child {child} outlived the deadline");
    }

    [Fact]
    public void StandardErrorKeepsItsTailFromALineStartAndStandardOutputIsWhole()
    {
        var options = new ProgramOptions { ErrorLimit = 1000 };
        // Writes to both streams in turn and far more than a pipe holds, so the program would
        // stall if the runner read one stream only after the other.
        const string Script = "i=0; while [ $i -lt 5000 ]; do echo \"error $i\" >&2; echo \"out $i\"; i=$((i+1)); done";

        var run = ProgramRunner.OnPath.Run("sh", ["-c", Script], TimeSpan.FromSeconds(60), options);

        Assert.True(run.Ok, run.Reason);
        Assert.Equal(string.Concat(Enumerable.Range(0, 5000).Select(i => $"out {i}\n")), run.Output);
        // The last lines are 11 characters long, line end included, so 90 whole lines, or 990
        // characters, fit within the limit of 1000. The cut falls at a line start, so the length
        // may be a little below the limit.
        Assert.InRange(run.Error.Length, 900, 1000);
        Assert.EndsWith("error 4999\n", run.Error);
        Assert.Matches("^error [0-9]+\n", run.Error);
        Assert.Equal(run.Error.Split('\n')[0], run.Reason);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheProgramGetsTheSearchPathTheFolderAndTheEnvironmentChangesItWasGiven()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var tool = Path.Combine(bin, "where-am-i");
        // The form ${NAME-unset} prints "unset" only if the variable does not exist, so a variable
        // that is present but empty would show up as a difference.
        File.WriteAllText(tool, "#!/bin/sh\npwd\necho \"$PATH\"\necho \"${ADDED-unset} ${HOME-unset}\"\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A null value removes the variable from the program's environment; HOME would otherwise
        // be inherited.
        var options = new ProgramOptions
        {
            WorkingDirectory = _dir,
            Environment = new Dictionary<string, string?> { ["ADDED"] = "added", ["HOME"] = null },
        };

        // The search path does two jobs: it finds the tool and becomes the PATH that the tool
        // itself sees.
        var run = new ProgramRunner(bin + Path.PathSeparator + "/bin" + Path.PathSeparator + "/usr/bin").Run("where-am-i", [], TimeSpan.FromSeconds(30), options);

        Assert.True(run.Ok, run.Reason);
        // The empty last item is what Split leaves after the final line end.
        Assert.Equal([Path.GetFullPath(_dir), bin + ":/bin:/usr/bin", "added unset", ""], run.Output.Split('\n'));
    }

    [Fact]
    public void ARunningProgramIsFedLineByLineAndSeesTheEndOfItsInput()
    {
        using var cat = ProgramRunner.OnPath.Start("cat", [], new ProgramOptions { KeepInput = true });
        // Mixed line ends on purpose: the carriage return must not stay on "first".
        cat.Input.Write("first\r\nsecond\nthird");
        // Without it the text could sit in the writer's buffer and cat would have nothing to echo.
        cat.Input.Flush();

        Assert.True(cat.TryReadLine(TimeSpan.FromSeconds(30), out var first));
        Assert.True(cat.TryReadLine(TimeSpan.FromSeconds(30), out var second));
        // The last line has no end yet: it is no line until the input ends.
        Assert.False(cat.TryReadLine(TimeSpan.FromMilliseconds(200), out _));
        cat.EndInput();
        Assert.True(cat.TryReadLine(TimeSpan.FromSeconds(30), out var third));
        // True with a null line means the output has ended, while false, as above, means that no
        // line came in time.
        Assert.True(cat.TryReadLine(TimeSpan.FromSeconds(30), out var end));

        Assert.Equal(("first", "second", "third"), (first, second, third));
        Assert.Null(end);
        Assert.True(cat.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, cat.ExitCode);
        // Lines taken with TryReadLine are not collected here a second time.
        Assert.Equal("", cat.Output);
    }

    [Theory]
    [InlineData(15, "TERM")]
    [InlineData(2, "INT")]
    public void ASignalReachesARunningProgram(int signal, string name)
    {
        // The shell says ready only once its trap is set; a signal sent earlier would end it with
        // a different code. The short sleeps matter because a shell runs a trap only after the
        // current command returns.
        using var shell = ProgramRunner.OnPath.Start("sh", ["-c", $"trap 'echo got {name} >&2; exit 3' {name}; echo ready; while :; do sleep 0.05; done"]);
        Assert.True(shell.TryReadLine(TimeSpan.FromSeconds(30), out var ready) && ready == "ready", shell.Error);

        shell.Signal(signal);

        Assert.True(shell.WaitForExit(TimeSpan.FromSeconds(30)), $"SIG{name} did not end the shell");
        Assert.Equal(3, shell.ExitCode);
        Assert.Equal([$"got {name}"], shell.LastErrorLines(3));
        // The program has ended, so its id no longer names something that may be signalled.
        Assert.Throws<InvalidOperationException>(() => RunningProgram.Signal(shell.Id, signal));
    }

    // Gone, or a zombie only waiting for its parent to read its end.
    private static bool IsRunning(int pid)
    {
        // The state letter follows the program name, which stands in brackets and may itself
        // contain one, hence the split at the last. "12 (sleep) S 1" leaves "S 1", so it is
        // running. A missing file means the process is gone.
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(')')[^1].TrimStart().StartsWith('Z'); }
        catch (IOException) { return false; }
    }
}
