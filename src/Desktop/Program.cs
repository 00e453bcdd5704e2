/*
 * Turns the command line into one run of the program and its exit code. Main settles usage errors,
 * informational requests and the funnel, lab and reminder modes first, each returning at once.
 * Whatever remains goes through Run, which does the process-wide set-up, and then Play, which
 * wraps a headless or window run in the replay that starts and finishes it. Play skips that
 * set-up, so its other callers must have done it themselves.
 */
using System.Text;

namespace MergeLine.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.OutputEncoding = Encoding.UTF8;
        var parsed = CommandLine.Parse(args);
        if (parsed.IsUsageError)
        {
            CommandLine.WriteUsage(parsed, Console.Error);
            return ExitCodes.Usage;
        }
        if (parsed.IsInformational) return CommandLine.RunInformational(parsed, Console.Out);

        // Options is read only after the usage and informational cases have returned; moving this
        // up could dereference null.
        var options = parsed.Options!;
        if (options.Funnel) return FunnelRun.Run(options, Console.Out, Console.Error);
        if (options.Lab) return LabRun.Run(options, Console.Out, Console.Error);
        if (options.ShowReminder is { } reminder)
            return MergeLine.Services.ReminderCommand.RunOnSessionBus(MergeLine.Engine.DataDirectory.Resolve(options.DataDir), reminder, Console.Out, Console.Error) == 0
                ? ExitCodes.Ok
                : ExitCodes.Failure;
        // Stays null unless this run made up its own folder, so a folder named by the player is
        // never deleted below.
        string? scratch = null;
        if (options.Autoplay is not null && options.DataDir is null)
        {
            // The autoplayer never plays over the player's own progress unless told to.
            scratch = Path.Combine(Path.GetTempPath(), "mergeline-autoplay-" + Guid.NewGuid().ToString("N"));
            options = options with { DataDir = scratch };
            Console.Out.WriteLine($"autoplay data folder: {scratch}");
        }
        int code = Run(options);
        if (scratch is not null) RemoveScratch(scratch, code);
        return code;
    }

    private static int Run(LaunchOptions options)
    {
        Interrupts.CatchInterrupt();
        ContentAssemblies.Register();
        if (options.CheckContent) return ContentCheck.Run(options, Console.Out, Console.Error);
        var profile = StartupProfile.Start(options.Headless ? "headless" : "window");
        // The finally keeps the startup profile even when Play throws; Start may return null.
        try
        {
            return Play(options, Console.Out, Console.Error);
        }
        finally
        {
            profile?.Keep();
        }
    }

    /// <summary>One run, recorded (or a replay played back), headless or in the window; the lab's workers play their games through it too.</summary>
    internal static int Play(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var replay = ReplayRun.Start(options, output, error);
        if (replay is null) return ExitCodes.Failure;
        // From here on the replay's options count, not the caller's, so the gate and the run both
        // see them.
        options = replay.Options;
        var refused = ContentGate.Applies(options)
            ? ContentGate.Refusals(replay.ContentRoot, replay.ContentHash, options.Seed, MergeLine.Engine.CacheDirectory.Resolve(), AppContext.BaseDirectory)
            : [];
        if (refused.Count > 0) ContentGate.Tell(refused, replay.ContentRoot, error);
        // Refused content fails a headless or autoplay run, while a plain window run still opens
        // and receives the refusals. Either way Finish gets the code and decides the final one.
        int code = refused.Count > 0 && (options.Headless || options.Autoplay is not null)
            ? ExitCodes.Failure
            : options.Headless
                ? HeadlessRun.Run(options, output, error)
                : WindowRun.Run(options, output, error, refused);
        return replay.Finish(code, output, error);
    }

    // A failed run keeps the folder: its Player.log is where the error message sends the reader.
    private static void RemoveScratch(string folder, int code)
    {
        if (code != ExitCodes.Ok)
        {
            Console.Error.WriteLine($"       the autoplay data folder is kept for its log: {folder}");
            return;
        }
        // A failed delete only warns and leaves the exit code alone. A folder that was never
        // created ends there too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: could not remove the autoplay data folder {folder}: {e.Message}");
        }
    }
}
