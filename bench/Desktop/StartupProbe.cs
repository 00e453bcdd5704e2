using Raylib_cs;

namespace MergeLine.Bench.Desktop;

/// <summary>
/// The start-up yardstick: a bare raylib program that opens a window the size of the game's,
/// presents one frame and exits. <see cref="StartupBenchmarks"/> times it from launch to exit.
/// </summary>
internal static class StartupProbe
{
    public static int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], out int width) || !int.TryParse(args[1], out int height) || width <= 0 || height <= 0)
        {
            Console.Error.WriteLine("usage: MergeLine.Bench --startup-probe WIDTH HEIGHT");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Merge Line start-up probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window: run under a display (xvfb-run)");
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
