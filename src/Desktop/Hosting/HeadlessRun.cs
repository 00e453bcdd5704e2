using System.Diagnostics;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>--headless: the same player loop with a fixed frame time and nothing drawn or heard.</summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return ExitCodes.Failure;
        using var rt = RunSetup.CreateRuntime(options, root, headless: true, audio: null, error);
        if (rt is null) return ExitCodes.Failure;
        // The tests' and benchmarks' own loop, over this run with its log and replay.
        var host = new HeadlessHost(rt);
        var stats = options.Stats ? new FrameStats() : null;
        int frames = 0;
        var autoplay = AutoplayRun.For(rt, options);
        try
        {
            if (!RunSetup.LoadFirstScene(rt, options.Scene, error)) return ExitCodes.Failure;
            while (!rt.QuitRequested && !Interrupts.Interrupted && (options.Frames is not { } limit || frames < limit) && autoplay?.Finished != true)
            {
                autoplay?.BeforeFrame();
                // Taken after the autoplayer's turn: the statistics count the game alone.
                long start = Stopwatch.GetTimestamp();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                frames++;
                stats?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 0, GC.GetAllocatedBytesForCurrentThread() - allocated);
                if (rt.Scenes.Failure is { } failure) return ErrorScreen.Report(rt, failure, error);
            }
        }
        catch (Exception ex)
        {
            return RunSetup.Crash(rt, ex, error);
        }
        stats?.Write(output);
        if (autoplay is not null && !autoplay.Complete(output, error)) return ExitCodes.Failure;
        return ExitCodes.Ok;
    }
}
