using System.Diagnostics;
using System.Numerics;
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>The game in a resizable raylib window: input in, a frame of the engine, the frame drawn.</summary>
internal static class WindowRun
{
    /// <param name="refused">The content's problems when the content check refused it: the window shows them instead of the game.</param>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, IReadOnlyList<string>? refused = null)
    {
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return ExitCodes.Failure;

        // The glyphs are drawn while the window opens.
        var fonts = FontSet.Rasterize(root);
        try
        {
            return Run(options, output, error, refused, root, fonts);
        }
        finally
        {
            // What the renderer did not take (a window that never opened) is freed once drawn.
            fonts.ContinueWith(t => FontSet.Drawn(t)?.Dispose(), TaskScheduler.Default);
        }
    }

    private static int Run(LaunchOptions options, TextWriter output, TextWriter error, IReadOnlyList<string>? refused, string root, Task<FontSet.Rasterized> fonts)
    {
        using var display = DisplayConnection.Open(out var why);
        if (display is null)
        {
            error.WriteLine($"error: cannot open a window: {why}. On a server, run inside xvfb-run -a, or use --headless.");
            return ExitCodes.Failure;
        }
        RaylibLog.Install(options.Verbose);
        Raylib.SetConfigFlags(WindowFlags(display));
        WindowStart.Open(options.Width, options.Height, AppInfo.FromAssembly(typeof(WindowRun).Assembly).ProductName);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowIcon.Apply();
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetTargetFPS(0); // the loop paces itself, so the swap time can be measured

            var audio = new RaylibAudioDevice();
            var rt = RunSetup.CreateRuntime(options, root, headless: false, audio, error);
            if (rt is null)
            {
                audio.Dispose();
                RaylibLog.Drain(error);
                return ExitCodes.Failure;
            }
            using (rt)
            {
                RaylibLog.Drain(rt.Log);
                if (!audio.IsAvailable) rt.Log.Warning("No audio device opened: the game runs silent.");
                var placement = WindowPlacement.Restore(rt.Prefs, options);
                rt.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                try
                {
                    using var renderer = new FrameRenderer(rt, FontSet.Drawn(fonts));
                    if (refused is { Count: > 0 })
                    {
                        foreach (var line in refused) rt.Log.Error(line);
                        return ErrorScreen.Show(rt, ContentGate.AsFailure(options.Scene, refused), options, 0, autoplay: false, TextWriter.Null, bugReport: false);
                    }
                    if (!RunSetup.LoadFirstScene(rt, options.Scene, error))
                        return rt.Scenes.Failure is { } failure ? ErrorScreen.Show(rt, failure, options, 0, options.Autoplay is not null, TextWriter.Null) : ExitCodes.Failure;
                    return Loop(rt, renderer, WindowPointer.Attach(display, rt.Log), placement, options, output, error);
                }
                catch (Exception ex)
                {
                    return RunSetup.Crash(rt, ex, error);
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// How the game's window is asked for. Multisampling is a hint a driver may refuse, and one the
    /// game only asks of a hardware renderer: a software one draws every sample of a multisampled
    /// window even with multisampling off, and the game smooths its picture with FXAA there anyway.
    /// </summary>
    public static ConfigFlags WindowFlags(DisplayConnection display) =>
        ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (display.SoftwareGl ? 0 : ConfigFlags.Msaa4xHint);

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached; exceptions escape to the caller.</summary>
    private static int Loop(EngineRuntime rt, FrameRenderer renderer, WindowPointer pointer, WindowPlacement placement, LaunchOptions options, TextWriter output, TextWriter error)
    {
        var stats = options.Stats ? new FrameStats() : null;
        double target = options.WindowFps > 0 ? 1.0 / options.WindowFps : 0;
        long drawTicks = 0;
        // Capped, a frame that would look exactly like the one on screen is not drawn again (only
        // now and then, in case the window system lost the picture); input is still read every frame.
        // Uncapped runs are asked for every frame they can draw, so they draw them all.
        var still = target > 0 ? new StillFrames() : null;
        var stillOverlay = target > 0 ? new StillFrames() : null;
        int overlayInputs = 0;
        bool drawn = false;
        rt.Draw = () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            if (still is null || still.ShouldDraw(FrameSignature.Of(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), t0))
            {
                Raylib.BeginDrawing();
                drawn = true;
                renderer.Draw();
            }
            drawTicks += Stopwatch.GetTimestamp() - t0;
        };

        int frames = 0;
        var autoplay = AutoplayRun.For(rt, options);
        long last = Stopwatch.GetTimestamp();
        bool focusedOnce = false;
        var pause = new PauseOverlay(rt.Content, rt.Log);
        var settings = new SettingsOverlay(rt, () => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.ToggleBorderlessWindowed);
        pause.OpenSettings = settings.Open;
        var hotkeys = new Hotkeys();
        try
        {
            while (true)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                bool closing = Raylib.WindowShouldClose() || Interrupts.Interrupted;
                long frameStart = Stopwatch.GetTimestamp();
                double real = frames == 0 ? (target > 0 ? target : 1.0 / 60) : Stopwatch.GetElapsedTime(last, frameStart).TotalSeconds;
                last = frameStart;

                rt.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // While the autoplayer plays, the mouse is only watched, never fed in.
                if (autoplay is not null) pointer.Discard();
                else pointer.Read();
                for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
                {
                    overlayInputs++;
                    // Esc closes the settings panel first (back to the pause card or the game), else pauses or resumes.
                    if (key == KeyboardKey.Escape && settings.Shown) settings.Close();
                    else if (key == KeyboardKey.Escape) pause.Toggle();
                    else if (key == KeyboardKey.F11) Raylib.ToggleBorderlessWindowed();
                    else if (autoplay is null && !pause.Shown && !settings.Shown) hotkeys.Press(key, rt, pointer.Queue, rt.Log);
                }
                if (pause.Shown || settings.Shown)
                {
                    // The game's time stands still: no engine frame runs, the last one is drawn again under the overlays.
                    while (pointer.Queue.TryTake(out var e))
                    {
                        overlayInputs++;
                        if (settings.Shown) settings.Handle(e);
                        else pause.Handle(e);
                    }
                    rt.HoldAudio(real);
                    // Under the overlays the picture changes only with the pointer, a key or the window.
                    ulong overlayLook = (ulong)HashCode.Combine(overlayInputs, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), pause.Shown, settings.Shown);
                    if (stillOverlay is null || stillOverlay.ShouldDraw(overlayLook, Stopwatch.GetTimestamp()))
                    {
                        Raylib.BeginDrawing();
                        renderer.Draw();
                        if (pause.Shown) pause.Draw(renderer);
                        settings.Draw(renderer);
                        Raylib.EndDrawing();
                    }
                    else Raylib.PollInputEvents();
                    RaylibLog.Drain(rt.Log);
                    if (pause.QuitChosen || closing) break;
                    Raylib.WaitTime(target > 0 ? target : 1.0 / 60);
                    continue;
                }
                long playerTicks = 0, playerBytes = 0;
                if (autoplay is not null)
                {
                    // Left out of the statistics, which count the game alone.
                    long playerStart = Stopwatch.GetTimestamp();
                    long playerAllocated = GC.GetAllocatedBytesForCurrentThread();
                    autoplay.BeforeFrame();
                    playerBytes = GC.GetAllocatedBytesForCurrentThread() - playerAllocated;
                    playerTicks = Stopwatch.GetTimestamp() - playerStart;
                }
                else pointer.Feed(rt.Input, rt.Log);
                focusedOnce |= Raylib.IsWindowFocused();
                // Until the window has had focus once (a window manager may never give it), only minimising pauses.
                rt.SetPaused(Raylib.IsWindowMinimized() || focusedOnce && !Raylib.IsWindowFocused());

                drawTicks = 0;
                drawn = false;
                rt.Frame(real);
                frames++;
                // The menu's settings button asks for the panel; the autoplayer never does.
                if (rt.SettingsRequested)
                {
                    rt.SettingsRequested = false;
                    if (autoplay is null) settings.Open();
                }
                long updateTicks = Stopwatch.GetTimestamp() - frameStart - drawTicks - playerTicks;

                bool quitting = closing || rt.QuitRequested || options.Frames is { } limit && frames >= limit || autoplay?.Finished == true;
                if (quitting && options.Screenshot is not null && !drawn)
                {
                    // The screenshot reads the frame being drawn, so the last one is drawn even if still.
                    Raylib.BeginDrawing();
                    renderer.Draw();
                    drawn = true;
                }
                if (quitting && options.Screenshot is { } path && !SaveScreenshot(rt, path, error))
                {
                    Raylib.EndDrawing();
                    return ExitCodes.Failure;
                }
                long swapStart = Stopwatch.GetTimestamp();
                if (drawn) Raylib.EndDrawing();
                else Raylib.PollInputEvents();
                drawTicks += Stopwatch.GetTimestamp() - swapStart;
                RaylibLog.Drain(rt.Log);
                stats?.Add(Ms(updateTicks), Ms(drawTicks), GC.GetAllocatedBytesForCurrentThread() - allocated - playerBytes);
                if (rt.Scenes.Failure is { } failure) return ErrorScreen.Show(rt, failure, options, frames, autoplay is not null, error);
                if (quitting) break;

                if (target > 0)
                {
                    double left = target - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    if (left > 0) Raylib.WaitTime(left);
                }
            }
        }
        finally
        {
            rt.Draw = null;
            placement.Remember(rt.Prefs);
        }
        stats?.Write(output);
        if (autoplay is not null && !autoplay.Complete(output, error)) return ExitCodes.Failure;
        return ExitCodes.Ok;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Must run between drawing and EndDrawing. False means the reason is already on the error
    /// writer.
    /// </summary>
    internal static bool SaveScreenshot(EngineRuntime rt, string path, TextWriter error)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot create the folder for the screenshot {full}: {e.Message}");
            return false;
        }
        // Read the back buffer before the swap; TakeScreenshot would mangle an absolute path.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // ExportImage picks the format from the file extension and reports failure by
            // returning false, not by throwing.
            if (!Raylib.ExportImage(image, full))
            {
                error.WriteLine($"error: could not write the screenshot {full}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        rt.Log.Info($"Screenshot saved to {full}");
        return true;
    }
}
