namespace MergeLine.Services;

/// <summary>The social-measurement service: initialise, with optional completion and hide handlers and an auth response.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }

    void Initialize(Action? onInitComplete = null, Action<bool>? onHide = null, string? authResponse = null);
}
