using Raylib_cs;

namespace MergeLine.Bench.Desktop;

/// <summary>
/// The battery yardstick: a bare raylib program capped at 60 frames a second, drawing the window
/// benchmark's batched cubes, for as long as asked. <c>bench/battery.sh</c> reads its CPU time.
/// </summary>
internal static class BatteryProbe
{
    public static int Run(string[] args)
    {
        if (args.Length != 1 || !double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double seconds) || !(seconds > 0))
        {
            Console.Error.WriteLine("usage: MergeLine.Bench --battery-probe SECONDS");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Merge Line battery probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cannot open a window: run under a display (xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        using (var probe = new CubeProbe())
        {
            double end = Raylib.GetTime() + seconds;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < end)
            {
                Raylib.BeginDrawing();
                probe.DrawBatched();
                Raylib.EndDrawing();
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
