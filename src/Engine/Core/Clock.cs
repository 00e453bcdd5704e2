namespace MergeLine.Engine;

/// <summary>Local wall-clock time; runs can replace it to test dates.</summary>
public static class Clock
{
    public static DateTime Now => EngineRuntime.Current?.Now() ?? DateTime.Now;
}
