/*
 * Takes a run from its launch options to a runtime with its first scene loaded, and reports a loop
 * that threw. ResolveContentRoot yields the folder that CreateRuntime needs, and LoadFirstScene
 * then works on the runtime that came back. The class keeps no state of its own: a foreseen
 * failure is printed to the error writer and returned as null or false, while other exceptions
 * pass through to the caller.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>What every run of the game goes through: the content folder, the runtime, the first scene, a crash report.</summary>
internal static class RunSetup
{
    public static string? ResolveContentRoot(LaunchOptions options, TextWriter error)
    {
        if (options.ContentDir is { } dir)
        {
            // A folder named in the options is final: if it is missing the run is refused, with no
            // fallback to the search below. The full path keeps the result valid should the
            // working directory change later.
            var full = Path.GetFullPath(dir);
            if (Directory.Exists(full)) return full;
            error.WriteLine($"error: the content folder '{full}' does not exist.");
            return null;
        }
        try { return ContentLocator.Find(); }
        catch (DirectoryNotFoundException e)
        {
            error.WriteLine("error: " + e.Message);
            return null;
        }
    }

    public static EngineRuntime? CreateRuntime(LaunchOptions options, string contentRoot, bool headless, IAudioDevice? audio, TextWriter error)
    {
        try
        {
            var app = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(RunSetup).Assembly);
            // For a window run the window must already be open here, because RunHeader.Lines asks
            // raylib for its size and renderer. FrameTime is in seconds: a HeadlessFps of 50 gives
            // 0.02.
            var rt = new EngineRuntime(new RuntimeOptions
            {
                ContentRoot = contentRoot,
                DataDir = options.DataDir,
                Seed = options.Seed,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                Headless = headless,
                FrameTime = 1.0 / options.HeadlessFps,
                App = app,
                Audio = audio,
                LogHeader = RunHeader.Lines(app, headless, DataDirectory.Resolve(options.DataDir)),
            });
            ConsoleEcho.Attach(rt.Log, options.Verbose);
            // Attached before the runtime is returned, so the recorder, and the playback of a
            // replay, are in place before LoadFirstScene can run. Without an active run this does
            // nothing.
            ReplayRun.Active?.Attach(rt);
            return rt;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot use the data folder '{options.DataDir ?? DataDirectory.Resolve(null)}': {e.Message}");
            return null;
        }
    }

    public static bool LoadFirstScene(EngineRuntime rt, string scene, TextWriter error)
    {
        // Checked before loading so that a mistyped name gets the list of scenes, in ordinal
        // order, instead of a load error.
        if (!rt.Content.SceneExists(scene))
        {
            var known = string.Join(", ", rt.Content.SceneNames.Order(StringComparer.Ordinal));
            error.WriteLine($"error: there is no scene named '{scene}' in {Path.Combine(rt.Content.Root, "scenes")} (scenes: {(known.Length == 0 ? "none" : known)}).");
            return false;
        }
        try
        {
            rt.LoadSceneNow(scene);
            return true;
        }
        catch (ContentException e)
        {
            rt.Log.Error($"Cannot load scene '{scene}': {e.Message}");
            error.WriteLine($"error: cannot load scene '{scene}': {e.Message}");
            if (scene == LaunchOptions.StartScene)
                error.WriteLine("       (run with --scene Showcase to see the renderer without the game, or --check-content to list every problem)");
            return false;
        }
    }

    /// <summary>Logs an exception that escaped the loop and tells the player where the details are.</summary>
    public static int Crash(EngineRuntime rt, Exception ex, TextWriter error)
    {
        try { rt.Log.Exception(ex, "The game loop stopped"); }
        catch (Exception) { /* the log itself failed; the console line below still says what happened */ }
        error.WriteLine($"error: Merge Line stopped after frame {rt.Time.FrameCount}: {ex.GetType().Name}: {ex.Message}");
        error.WriteLine($"       details are in {Path.Combine(rt.DataDir, LogSink.FileName)}");
        // The report gets the full exception text with its stack trace; the console line above has
        // only type and message.
        BugReport.WriteAndTell(rt, ex.ToString(), error);
        return ExitCodes.Failure;
    }
}
