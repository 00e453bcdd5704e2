namespace MergeLine.Services;

/// <summary>Records every initialisation, for tests.</summary>
public sealed class InMemorySocialClient : ISocialClient
{
    public bool IsInitialized => Initializations.Count > 0;

    /// <summary>Per call: whether a completion handler, a hide handler and an auth response were given.</summary>
    public List<(bool onInitComplete, bool onHide, bool authResponse)> Initializations { get; } = new();

    public void Initialize(Action? onInitComplete = null, Action<bool>? onHide = null, string? authResponse = null)
    {
        Initializations.Add((onInitComplete is not null, onHide is not null, authResponse is not null));
        onInitComplete?.Invoke();
    }
}
