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

        var options = parsed.Options!;
        if (options.Funnel) return FunnelRun.Run(options, Console.Out, Console.Error);
        if (options.Lab) return LabRun.Run(options, Console.Out, Console.Error);
        if (options.ShowReminder is { } reminder)
            return MergeLine.Services.ReminderCommand.RunOnSessionBus(MergeLine.Engine.DataDirectory.Resolve(options.DataDir), reminder, Console.Out, Console.Error) == 0
                ? ExitCodes.Ok
                : ExitCodes.Failure;
        if (options.Autoplay is not null && options.DataDir is null)
        {
            // The autoplayer never plays over the player's own progress unless told to.
            options = options with { DataDir = Path.Combine(Path.GetTempPath(), "mergeline-autoplay-" + Guid.NewGuid().ToString("N")) };
            Console.Out.WriteLine($"autoplay data folder: {options.DataDir}");
        }
        GameAssemblies.Load();
        if (options.CheckContent) return ContentCheck.Run(options, Console.Out, Console.Error);
        var replay = ReplayRun.Start(options, Console.Out, Console.Error);
        if (replay is null) return ExitCodes.Failure;
        options = replay.Options;
        int code = options.Headless
            ? HeadlessRun.Run(options, Console.Out, Console.Error)
            : WindowRun.Run(options, Console.Out, Console.Error);
        return replay.Finish(code, Console.Out, Console.Error);
    }
}
