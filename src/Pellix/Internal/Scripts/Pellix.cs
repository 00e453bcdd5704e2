namespace Pellix;

/// <summary>The package's external log sink: it discards what it is given.</summary>
public static class Pellix
{
    public static void WriteLogMessage(string message) { }
}
