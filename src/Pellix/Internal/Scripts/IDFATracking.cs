using System.Collections;

namespace Pellix;

/// <summary>
/// The advertising-identifier consent step. Only iOS asks the player; this desktop build answers
/// every request and query with <see cref="Status.Authorized"/>.
/// </summary>
public static class IDFATracking
{
    public enum Status
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    public static Status GetStatus() => Status.Authorized;

    /// <summary>A frame-stepped request: answers at once, then waits one frame as the start-up expects.</summary>
    public static IEnumerator RequestAuthorization(Action<Status>? onAnswer = null)
    {
        onAnswer?.Invoke(Status.Authorized);
        yield return null;
    }
}
