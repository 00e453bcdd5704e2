/*
 * Turns the program's arguments into LaunchOptions or into a finished answer: usage errors, help
 * or the version. Parse builds a CommandLine, and Read lets System.CommandLine split the
 * arguments, copies the values over and then checks which options may go together. Validate runs
 * first, then ValidateReplay, which calls ValidateTools, which calls ValidateLab under --lab; they
 * add their messages to one shared list, and options are handed out only when it stays empty. A
 * caller looks at IsUsageError and IsInformational before touching Options, and passes the result
 * to WriteUsage or RunInformational in those cases.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using MergeLine.Autoplay;

namespace MergeLine.Desktop;

/// <summary>The outcome of reading the command line: options to run with, or a finished answer (help, version, usage error).</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, IReadOnlyList<string> Errors, ParseResult Result)
{
    /// <summary>
    /// Read leaves Options null whenever it reports an error, so a result is exactly one of three
    /// things: a usage error, an informational request or options to run with.
    /// </summary>
    public bool IsUsageError => Errors.Count > 0;

    /// <summary>True when the command line only asked for help or the version.</summary>
    public bool IsInformational => Options is null && Errors.Count == 0;
}

/// <summary>
/// The option objects are also the keys by which values are read back, so a parse result must be
/// queried with the options of the same instance whose root command produced it. A new option needs
/// its field, a place in the constructor's list and a line in Read.
/// </summary>
public sealed class CommandLine
{
    private readonly Option<string?> SceneOption = new("--scene")
    {
        Description = $"Scene to start at (default: {LaunchOptions.StartScene})",
        HelpName = "NAME",
    };

    /// <summary>
    /// Takes any number of folders so that ValidateTools can refuse a second one with its own
    /// message unless --funnel is given. A bare --data-dir is accepted by this arity and yields an
    /// empty array, which Read treats as no folder.
    /// </summary>
    private readonly Option<string[]> DataDirOption = new("--data-dir")
    {
        Description = "Folder for saves, preferences and Player.log (default: the per-user data folder); --funnel reads several",
        HelpName = "DIR",
        Arity = ArgumentArity.ZeroOrMore,
    };

    private readonly Option<string?> ContentOption = new("--content")
    {
        Description = "Content folder to load instead of the one shipped beside the program",
        HelpName = "DIR",
    };

    /// <summary>
    /// Not nullable, so a missing seed reads as 0, just like --seed 0. ValidateReplay therefore
    /// asks whether the option has a result instead of looking at its value.
    /// </summary>
    private readonly Option<int> SeedOption = new("--seed")
    {
        Description = "Seed of the run's random numbers (same seed, same run)",
        HelpName = "N",
    };

    /// <summary>
    /// Nullable so that Read can tell a missing size, which takes the defaults of LaunchOptions,
    /// from a given one. ParseSize enforces the form and the range.
    /// </summary>
    private readonly Option<(int W, int H)?> SizeOption = new("--size")
    {
        Description = "Window size in pixels (default: 540x960, resizable)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    /// <summary>
    /// Null means not given and 0 means uncapped, so the two must stay apart: Validate refuses 0
    /// with --headless but lets null through.
    /// </summary>
    private readonly Option<int?> FpsOption = new("--fps")
    {
        Description = "Frame rate: the window's cap (0 = uncapped, default 60); the headless run's fixed step (default 60)",
        HelpName = "N",
    };

    private readonly Option<int?> FramesOption = new("--frames")
    {
        Description = "Quit after N frames",
        HelpName = "N",
    };

    private readonly Option<string?> ScreenshotOption = new("--screenshot")
    {
        Description = "Save the last frame as a PNG before quitting",
        HelpName = "PATH",
    };

    private readonly Option<bool> HeadlessOption = new("--headless")
    {
        Description = "Run the same loop without a window, with a fixed frame time",
    };

    private readonly Option<bool> CheckContentOption = new("--check-content")
    {
        Description = "Load every scene, prefab, asset and sound, report each problem with its file, and exit (0 = clean, 1 = problems)",
    };

    private readonly Option<bool> StatsOption = new("--stats")
    {
        Description = "When quitting, print the frame count and the median and 99th-percentile frame times (update and draw)",
    };

    private readonly Option<bool> VerboseOption = new("--verbose")
    {
        Description = "Show every log line on the console, not only warnings and errors, and log raylib's informational lines (driver, window, audio)",
    };

    private readonly Option<string?> AutoplayOption = new("--autoplay")
    {
        Description = "Let the autoplayer play: simple (start waves, buy, merge, buy the cheapest upgrade), greedy (merge first, buy Attack only) or idle (start waves only)",
        HelpName = "STRATEGY",
    };

    /// <summary>
    /// The ending of the path picks the format, and Validate enforces it: .md in general, .json
    /// only together with --autoplay.
    /// </summary>
    private readonly Option<string?> ReportOption = new("--report")
    {
        Description = "With --autoplay: write a Markdown report, and a PNG chart beside it, to PATH (.md), or the report as JSON (.json); with --lab: the lab's Markdown report and charts",
        HelpName = "PATH",
    };

    private readonly Option<int?> LevelsOption = new("--levels")
    {
        Description = "With --autoplay: stop after N completed levels (default: the whole campaign)",
        HelpName = "N",
    };

    private readonly Option<int?> RetriesOption = new("--retries")
    {
        Description = "With --autoplay: replay a lost level up to N times before giving up (default 0)",
        HelpName = "N",
    };

    private readonly Option<string?> RecordOption = new("--record")
    {
        Description = "Also write this run's replay (every input the engine receives) to PATH; the data folder always keeps the current run's as current-run.replay",
        HelpName = "PATH",
    };

    private readonly Option<string?> ReplayOption = new("--replay")
    {
        Description = "Play a replay back, headless or in the window, in a fresh data folder, and check it ends with the recorded save",
        HelpName = "PATH",
    };

    private readonly Option<bool> LabOption = new("--lab")
    {
        Description = "Balance lab: the autoplayer plays every strategy over --seeds seeds in parallel headless processes and writes a Markdown report with charts to --report PATH.md",
    };

    private readonly Option<int?> SeedsOption = new("--seeds")
    {
        Description = "With --lab: how many seeds each strategy plays (default 5)",
        HelpName = "N",
    };

    private readonly Option<int?> JobsOption = new("--jobs")
    {
        Description = "With --lab: how many games play at once (default: the core count)",
        HelpName = "N",
    };

    private readonly Option<string?> PlanOption = new("--plan")
    {
        Description = "With --lab: write one command line per game to DIR/commands.txt (and the plan to DIR/plan.json) for another scheduler to run, instead of playing",
        HelpName = "DIR",
    };

    private readonly Option<string?> MergeOption = new("--merge")
    {
        Description = "With --lab: build the lab's report from the results of the games planned in DIR (to --report PATH.md, default DIR/lab.md)",
        HelpName = "DIR",
    };

    private readonly Option<string?> GameOption = new("--game")
    {
        Description = "With --lab: play one game of a lab, headless, with this strategy (simple, greedy or idle), and write its result to --result PATH (what a planned line runs)",
        HelpName = "STRATEGY",
    };

    private readonly Option<string?> ResultOption = new("--result")
    {
        Description = "With --lab --game: write the game's result (JSON) to PATH (default: the last line of the standard output)",
        HelpName = "PATH",
    };

    // The local lab's worker processes: games come in on standard input, results go out on standard output.
    private readonly Option<bool> WorkerOption = new("--worker") { Hidden = true };

    private readonly Option<bool> FunnelOption = new("--funnel")
    {
        Description = "Print where players start, complete and fail each wave, from the analytics queues of the --data-dir folders (or of the data folders inside them)",
    };

    /// <summary>
    /// The flag's text comes from ReminderCommand, so changing it there changes what this option
    /// answers to. The messages in Validate spell out --show-reminder themselves and have to be
    /// kept in step.
    /// </summary>
    private readonly Option<int?> ShowReminderOption = new(MergeLine.Services.ReminderCommand.Flag)
    {
        Description = "Show the scheduled reminder with this id now and exit (what its systemd user timer runs)",
        HelpName = "ID",
    };

    private readonly RootCommand _root;

    private CommandLine()
    {
        // Field initialisers run before this body, so every option already exists here. An option
        // left out of the list is unknown to the parser, and using it on the command line becomes
        // a parse error. RootCommand brings --help and --version by itself.
        _root = new RootCommand("Merge Line: merge towers, hold the line.")
        {
            SceneOption, DataDirOption, ContentOption, SeedOption, SizeOption, FpsOption, FramesOption,
            ScreenshotOption, HeadlessOption, CheckContentOption, StatsOption, VerboseOption,
            AutoplayOption, ReportOption, LevelsOption, RetriesOption,
            RecordOption, ReplayOption, ShowReminderOption,
            LabOption, SeedsOption, JobsOption, PlanOption, MergeOption, GameOption, ResultOption, WorkerOption, FunnelOption,
        };
        // The parser rejects any other word, so a null from Strategy can only mean that the option
        // was not given. These two lists and the switch in Strategy must name the same words.
        AutoplayOption.AcceptOnlyFromAmong("simple", "idle", "greedy");
        GameOption.AcceptOnlyFromAmong("simple", "idle", "greedy");
    }

    public static ParsedCommandLine Parse(IReadOnlyList<string> args) => new CommandLine().Read(args);

    private ParsedCommandLine Read(IReadOnlyList<string> args)
    {
        // Bad arguments do not throw here; the parser collects them in Errors.
        var result = _root.Parse(args);
        var errors = new List<string>();
        foreach (var e in result.Errors) errors.Add(e.Message);
        // Stops before any value is read, because an option whose text did not convert has no
        // value to give. As a result parse errors and the combination checks below are not
        // reported together: with --fps abc --frames 0 only the first is named.
        if (errors.Count > 0) return new ParsedCommandLine(null, errors, result);
        // --help and --version carry their own action; nothing else on the root has one.
        if (result.Action is not null) return new ParsedCommandLine(null, errors, result);

        // Supplies the window size when --size is absent, so the default numbers live in
        // LaunchOptions alone.
        var defaults = new LaunchOptions();
        (int W, int H) size = result.GetValue(SizeOption) ?? (defaults.Width, defaults.Height);
        // DataDir is the last folder given and DataDirs holds them all: --data-dir a --data-dir b
        // gives b and [a, b], which passes validation only with --funnel. SizeGiven is kept
        // separately because a size equal to the default could not otherwise be told from none.
        // Missing retries become 0.
        var options = new LaunchOptions
        {
            Scene = result.GetValue(SceneOption) ?? LaunchOptions.StartScene,
            DataDir = result.GetValue(DataDirOption) is { Length: > 0 } dirs ? dirs[^1] : null,
            DataDirs = result.GetValue(DataDirOption) ?? [],
            ContentDir = result.GetValue(ContentOption),
            Seed = result.GetValue(SeedOption),
            Width = size.W,
            SizeGiven = result.GetResult(SizeOption) is not null,
            Height = size.H,
            Fps = result.GetValue(FpsOption),
            Frames = result.GetValue(FramesOption),
            Screenshot = result.GetValue(ScreenshotOption),
            Headless = result.GetValue(HeadlessOption),
            CheckContent = result.GetValue(CheckContentOption),
            Stats = result.GetValue(StatsOption),
            Verbose = result.GetValue(VerboseOption),
            Autoplay = Strategy(result.GetValue(AutoplayOption)),
            Report = result.GetValue(ReportOption),
            Levels = result.GetValue(LevelsOption),
            Retries = result.GetValue(RetriesOption) ?? 0,
            Record = result.GetValue(RecordOption),
            Lab = result.GetValue(LabOption),
            Seeds = result.GetValue(SeedsOption),
            Jobs = result.GetValue(JobsOption),
            LabPlan = result.GetValue(PlanOption),
            LabMerge = result.GetValue(MergeOption),
            LabGame = Strategy(result.GetValue(GameOption)),
            LabResultPath = result.GetValue(ResultOption),
            LabWorker = result.GetValue(WorkerOption),
            Funnel = result.GetValue(FunnelOption),
            Replay = result.GetValue(ReplayOption),
            ShowReminder = result.GetValue(ShowReminderOption),
        };
        // Both checks run even if the first finds something, so the user sees all conflicts at
        // once, in this order.
        Validate(options, errors);
        ValidateReplay(options, result, errors);
        return new ParsedCommandLine(errors.Count == 0 ? options : null, errors, result);
    }

    private static AutoplayStrategy? Strategy(string? name) => name switch
    {
        "simple" => AutoplayStrategy.Simple,
        "idle" => AutoplayStrategy.Idle,
        "greedy" => AutoplayStrategy.Greedy,
        _ => null,
    };

    /// <summary>
    /// Covers single values and the options of a plain run. A pattern such as "is &lt; 1" does not
    /// match null, so options that were not given pass these range checks.
    /// </summary>
    private static void Validate(LaunchOptions o, List<string> errors)
    {
        if (o.Fps is < 0) errors.Add("--fps must be 0 or more.");
        // A null rate is not equal to 0, so a headless run without --fps passes.
        if (o.Headless && o.Fps == 0) errors.Add("--fps 0 (uncapped) needs a window; a headless run steps a fixed frame time.");
        if (o.Frames is < 1) errors.Add("--frames must be at least 1.");
        if (string.IsNullOrWhiteSpace(o.Scene)) errors.Add("--scene needs a scene name.");
        if (o.Screenshot is not null)
        {
            if (o.Headless) errors.Add("--screenshot needs a window; drop --headless (under a server, run it inside xvfb-run).");
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) errors.Add("--screenshot writes a PNG: give a path ending in .png.");
        }
        // The clash with --record and --replay is reported by ValidateReplay, not here.
        if (o.CheckContent && (o.Headless || o.Screenshot is not null || o.Frames is not null || o.Autoplay is not null))
            errors.Add("--check-content runs on its own; it does not start the game.");
        // Retries is already 0 when not given, so only a value other than 0 counts as using the
        // option.
        if (o.Autoplay is null && !o.Lab && (o.Report is not null || o.Levels is not null || o.Retries != 0))
            errors.Add("--report, --levels and --retries go with --autoplay simple, idle or greedy, or with --lab.");
        // With --autoplay simple, both run.md and run.json pass; with --lab, only the .md path
        // does. Case does not matter.
        if (o.Report is not null && !o.Report.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
            && !(o.Autoplay is not null && o.Report.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
            errors.Add("--report writes Markdown: give a path ending in .md (the charts go beside it as .png; --autoplay also writes .json).");
        if (o.Levels is < 1) errors.Add("--levels must be at least 1.");
        if (o.ShowReminder is < 1) errors.Add("--show-reminder takes a reminder id, 1 or more.");
        if (o.ShowReminder is not null && (o.Headless || o.CheckContent || o.Screenshot is not null || o.Frames is not null || o.Autoplay is not null || o.Record is not null || o.Replay is not null))
            errors.Add("--show-reminder runs on its own (with --data-dir at most); it does not start the game.");
        if (o.Retries < 0) errors.Add("--retries must be 0 or more.");
    }

    private void ValidateReplay(LaunchOptions o, ParseResult result, List<string> errors)
    {
        // Comes before the early return below, since the tool and lab checks apply whether or not
        // a replay is played.
        ValidateTools(o, errors);
        if (o.CheckContent && (o.Record is not null || o.Replay is not null))
            errors.Add("--check-content runs on its own; it does not start the game.");
        if (o.Replay is null) return;
        if (o.Autoplay is not null) errors.Add("--replay plays the recorded input; it does not go with --autoplay.");
        // Tests for presence, not value: even --seed 0 or the default size is refused, because the
        // recording supplies all three.
        if (result.GetResult(SeedOption) is not null || result.GetResult(SceneOption) is not null || result.GetResult(SizeOption) is not null)
            errors.Add("--replay plays with the recorded seed, scene and window size; leave out --seed, --scene and --size.");
    }

    private static void ValidateTools(LaunchOptions o, List<string> errors)
    {
        // Gathers the options that start or load the game in this process. Both --funnel and --lab
        // refuse them: the first only reads files, the second launches games of its own.
        bool playsTheGame = o.Headless || o.Screenshot is not null || o.Frames is not null || o.Autoplay is not null || o.Record is not null || o.Replay is not null || o.CheckContent;
        if (o.DataDirs.Count > 1 && !o.Funnel) errors.Add("--data-dir takes one folder, except with --funnel.");
        if (o.Funnel)
        {
            // One folder is enough, and this is the only mode in which several pass the check
            // above.
            if (o.DataDirs.Count == 0) errors.Add("--funnel reads the analytics queues of data folders: give at least one --data-dir DIR.");
            if (playsTheGame || o.Lab) errors.Add("--funnel runs on its own; it does not start the game.");
        }
        if (o.Lab)
        {
            if (playsTheGame) errors.Add("--lab starts its own headless games; leave out --headless, --frames, --autoplay, --record, --replay and --screenshot.");
            // The lab's own rules are checked only under --lab; without it, the branches below
            // refuse each lab option instead.
            ValidateLab(o, errors);
        }
        else if (o.Seeds is not null || o.Jobs is not null) errors.Add("--seeds and --jobs go with --lab.");
        else if (o.LabPlan is not null || o.LabMerge is not null || o.LabGame is not null || o.LabResultPath is not null || o.LabWorker)
            errors.Add("--plan, --merge, --game and --result go with --lab.");
        // Stands outside the branches above, so --seeds 0 without --lab earns two messages: one
        // for the missing --lab and one for the range.
        if (o.Seeds is < 1) errors.Add("--seeds must be at least 1.");
        if (o.Jobs is < 1) errors.Add("--jobs must be at least 1.");
    }

    private static void ValidateLab(LaunchOptions o, List<string> errors)
    {
        // Counts the chosen modes; the hidden --worker is one too, though the message does not
        // name it. --plan A --merge B gives 2, and the chain then stops at that one error without
        // checking the rules of either mode. A count of 0 is the local lab, which needs --report.
        int modes = (o.LabPlan is null ? 0 : 1) + (o.LabMerge is null ? 0 : 1) + (o.LabGame is null ? 0 : 1) + (o.LabWorker ? 1 : 0);
        if (modes > 1) errors.Add("--lab takes one of --plan, --merge and --game.");
        else if (o.LabPlan is not null)
        {
            if (o.Report is not null || o.Jobs is not null || o.DataDir is not null)
                errors.Add("--lab --plan only writes the games' command lines (their data folders go inside DIR); leave out --report, --jobs and --data-dir.");
        }
        else if (o.LabMerge is not null)
        {
            // The plan already fixes these settings, so a second value here could contradict the
            // games that were played. --report stays allowed, to choose where the result goes.
            if (o.Seeds is not null || o.Levels is not null || o.Retries != 0 || o.Jobs is not null || o.DataDir is not null || o.ContentDir is not null)
                errors.Add("--lab --merge takes the seeds, levels and content from the plan; leave out --seeds, --levels, --retries, --jobs, --data-dir and --content.");
        }
        else if (o.LabGame is not null)
        {
            // A planned line carries its own folder, so games running side by side do not share
            // saves.
            if (o.DataDir is null) errors.Add("--lab --game plays in a data folder of its own: give --data-dir DIR.");
            if (o.Report is not null || o.Seeds is not null || o.Jobs is not null) errors.Add("--lab --game plays one game (its seed is --seed); leave out --report, --seeds and --jobs.");
        }
        else if (!o.LabWorker && o.Report is null) errors.Add("--lab writes its findings to --report PATH.md.");
        // Outside the chain, so it is reported for --plan, --merge and the local lab alike, even
        // next to the error about too many modes.
        if (o.LabResultPath is not null && o.LabGame is null) errors.Add("--result goes with --lab --game.");
    }

    private static (int, int)? ParseSize(ArgumentResult arg)
    {
        // Without a token the text is empty, which fails the split below and ends in the ordinary
        // error.
        var text = arg.Tokens.Count > 0 ? arg.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs and spaces fail, and a number too large
        // for an int fails TryParse as well. 540x960 gives (540, 960), 540X960 does too; 540x960x2
        // has three parts and 63x960 is below the range, so both are refused.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        // The error, not the null, is what refuses the size: it lands in the parse result's
        // Errors, so Read returns before a null could be replaced by the default size.
        arg.AddError($"--size takes WIDTHxHEIGHT in pixels, each from 64 to 16384 (like 540x960), not '{text}'.");
        return null;
    }

    /// <summary>Prints the problems and the usage to <paramref name="error"/>.</summary>
    public static void WriteUsage(ParsedCommandLine parsed, TextWriter error)
    {
        foreach (var e in parsed.Errors) error.WriteLine("error: " + e);
        error.WriteLine();
        // The parse result at hand belongs to the refused arguments, so the help text comes from a
        // fresh parse of --help. Both writers are set to the error stream, which keeps the usage
        // out of standard output.
        new CommandLine()._root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
    }

    /// <summary>Runs --help or --version.</summary>
    public static int RunInformational(ParsedCommandLine parsed, TextWriter output) =>
        parsed.Result.Invoke(new InvocationConfiguration { Output = output });
}
