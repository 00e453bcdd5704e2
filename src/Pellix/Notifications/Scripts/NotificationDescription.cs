/*
 * Pairs a reminder's title with its text; NotificationController posts both and also matches on
 * them to find a reminder that is already pending.
 */
using MergeLine.Engine;

namespace Pellix;

/// <summary>One reminder: its title and text.</summary>
public sealed class NotificationDescription
{
    [SerializeField] private string _title = "";
    [SerializeField] private string _message = "";

    public NotificationDescription() { }

    public NotificationDescription(string title, string message)
    {
        _title = title;
        _message = message;
    }

    public string Title => _title;
    public string Message => _message;
}
