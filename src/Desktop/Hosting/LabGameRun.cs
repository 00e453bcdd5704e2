using System.Reflection;
using System.Text;
using System.Text.Json;
using MergeLine.Autoplay;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// One game of the lab, played headless in this process the way a game process of its own plays
/// it (the same run, in its own data folder, on a fresh engine runtime), and what it leaves: a
/// <see cref="LabResult"/>. <c>--lab --game</c> plays one (a planned line); <c>--lab --worker</c>
/// plays the games the local lab hands it one after another, so start-up and compiling are paid
/// once per worker. The engine keeps one current run per process, so a worker never plays two at once.
/// </summary>
internal static class LabGameRun
{
    /// <summary>How a worker's answer line starts; anything else on its output is not an answer.</summary>
    public const string AnswerPrefix = "lab-result ";
    public const string ReportFile = "autoplay.json";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>--lab --game: plays the game and writes its result (to --result, else as the last line of the output); exit 0 when the game finished.</summary>
    public static int RunLine(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (EarlierGame(Path.GetFullPath(options.DataDir!)) is { } earlier)
        {
            error.WriteLine($"error: {earlier}.");
            return ExitCodes.Failure;
        }
        // The game's own lines are in its Player.log; a scheduler's log gets one line a game, and the
        // errors, whose last lines also tell the result why a game failed.
        var tail = new TailWriter(error);
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(tail);
        LabResult result;
        try { result = PlayInProcess(options, TextWriter.Null, tail); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        if (Interrupts.Interrupted)
        {
            // A game stopped early is no finding: leaving no result lets the merge say it is missing.
            error.WriteLine("error: the game was interrupted; it has no result.");
            return ExitCodes.Failure;
        }
        if (options.LabResultPath is null)
        {
            output.WriteLine(result.ToJson());
            return result.Failure is null ? ExitCodes.Ok : ExitCodes.Failure;
        }
        var resultPath = Path.GetFullPath(options.LabResultPath);
        try { AtomicFile.WriteAllText(resultPath, result.ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the game's result {resultPath}: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"lab game {LabPlan.Name(result.Strategy, result.Seed)}: " + (result.Failure ?? "finished") + $"; result written to {resultPath}");
        return result.Failure is null ? ExitCodes.Ok : ExitCodes.Failure;
    }

    /// <summary>
    /// --lab --worker: reads one game a line from standard input (the arguments of its --lab --game
    /// line as a JSON array) and answers each with a line on standard
    /// output; the games' own console output is kept off it. Ends at the end of its input.
    /// </summary>
    public static int RunWorker(TextWriter error)
    {
        using var answers = new StreamWriter(Console.OpenStandardOutput(), Utf8) { AutoFlush = true };
        using var games = new StreamReader(Console.OpenStandardInput(), Utf8);
        // The parent keeps no game's standard output (as it kept none of a game process's).
        Console.SetOut(TextWriter.Null);
        while (!Interrupts.Interrupted && games.ReadLine() is { } line)
        {
            if (Parse(line) is not { } options)
            {
                error.WriteLine($"error: the lab worker was handed a line that is not a game: {line}");
                return ExitCodes.Failure;
            }
            var tail = new TailWriter(null);
            Console.SetError(tail);
            LabResult result;
            try { result = PlayInProcess(options, TextWriter.Null, tail); }
            finally { Console.SetError(error); }
            if (Interrupts.Interrupted) result = result with { Report = null, Failure = "not played to its end: the lab was interrupted" };
            answers.WriteLine(AnswerPrefix + result.ToJson());
        }
        return ExitCodes.Ok;
    }

    private static LaunchOptions? Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var args = doc.RootElement.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            return CommandLine.Parse(args).Options is { LabGame: not null, DataDir: not null } options ? options : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The game's arguments as a worker reads them.</summary>
    public static string WorkerLine(IEnumerable<string> args) => StoredJson.WriteText(w =>
    {
        w.WriteStartArray();
        foreach (var a in args) w.WriteStringValue(a);
        w.WriteEndArray();
    });

    /// <summary>
    /// Why <paramref name="dataDir"/> cannot hold a lab game: a game played over an earlier one's
    /// save would go on from where that one stopped. Null when it is new or empty.
    /// </summary>
    public static string? EarlierGame(string dataDir)
    {
        try
        {
            if (!Directory.Exists(dataDir) || !Directory.EnumerateFileSystemEntries(dataDir).Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot read the data folder {dataDir}: {e.Message}";
        }
        return $"the data folder {dataDir} holds an earlier game, and a lab game starts from an empty one (remove the folder to play the game again)";
    }

    /// <summary>Plays the game of a --lab --game command line: as --autoplay STRATEGY --headless with its report in the data folder.</summary>
    private static LabResult PlayInProcess(LaunchOptions options, TextWriter output, TailWriter error)
    {
        var strategy = options.LabGame!.Value;
        var version = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(LabGameRun).Assembly).Version;
        var dataDir = Path.GetFullPath(options.DataDir!);
        var reportPath = Path.Combine(dataDir, ReportFile);
        string fingerprint = "";
        LabResult Result(AutoplayReport? report, string? failure) =>
            new(version, fingerprint, strategy, options.Seed, options.Levels, options.Retries, report, failure);

        if (EarlierGame(dataDir) is { } earlier) return Result(null, earlier);
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return Result(null, "no content" + error.Why());
        try { fingerprint = ContentHash.Of(root, CacheDirectory.Resolve()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Result(null, $"cannot read the content folder {root}: {e.Message}");
        }
        var game = options with
        {
            Lab = false,
            LabGame = null,
            LabResultPath = null,
            Autoplay = strategy,
            Headless = true,
            DataDir = dataDir,
            DataDirs = [dataDir],
            Report = reportPath,
            ContentDir = root,
        };
        int code = Program.Play(game, output, error);
        if (code != ExitCodes.Ok) return Result(null, $"exit {code}{error.Why()}");
        try { return Result(AutoplayReport.FromJson(File.ReadAllText(reportPath)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Result(null, $"no readable report: {e.Message}");
        }
    }
}

/// <summary>Keeps the last lines written (why a game failed), passing everything on to another writer when there is one.</summary>
internal sealed class TailWriter(TextWriter? inner) : TextWriter
{
    /// <summary>How many of the last lines say why a game failed.</summary>
    public const int Lines = 3;
    private readonly Queue<string> _lines = new();
    private readonly StringBuilder _current = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_lines)
        {
            inner?.Write(value);
            if (value == '\n') EndLine();
            else if (value != '\r') _current.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        lock (_lines)
        {
            inner?.Write(value);
            foreach (var c in value)
            {
                if (c == '\n') EndLine();
                else if (c != '\r') _current.Append(c);
            }
        }
    }

    public override void Flush()
    {
        lock (_lines) inner?.Flush();
    }

    private void EndLine()
    {
        _lines.Enqueue(_current.ToString());
        _current.Clear();
        if (_lines.Count > Lines) _lines.Dequeue();
    }

    /// <summary>": line / line / line" of the last lines, or nothing when none were written.</summary>
    public string Why()
    {
        lock (_lines) return Why(_current.Length > 0 ? _lines.Append(_current.ToString()).TakeLast(Lines) : _lines);
    }

    /// <summary>": line / line / line" of these lines (a worker's last errors, say), or nothing when there are none.</summary>
    public static string Why(IEnumerable<string> lines) => lines.Any() ? ": " + string.Join(" / ", lines) : "";
}
