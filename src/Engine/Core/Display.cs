namespace MergeLine.Engine;

/// <summary>The size of the drawing surface in pixels, as the backend or host reports it.</summary>
public static class Display
{
    public static int Width => EngineRuntime.Require().ScreenWidth;
    public static int Height => EngineRuntime.Require().ScreenHeight;
}
