namespace MergeLine.Services;

/// <summary>
/// The desktop's social-measurement client. The desktop build has no account to measure against,
/// so initialising only marks the client ready and calls the completion handler, if any, at once.
/// It writes no files and sends nothing.
/// </summary>
public sealed class LocalSocialClient : ISocialClient
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action? onInitComplete = null, Action<bool>? onHide = null, string? authResponse = null)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }
}
