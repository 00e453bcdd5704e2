using MergeLine.Engine;

namespace Pellix;

/// <summary>The daily reminders' time is read at every start: one that does not read drops every reminder.</summary>
public sealed class NotificationTimeReads : IContentRule
{
    public string Rule => "pushNotificationTime is \"skip\" or a time of day H:M on the 24-hour clock";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        foreach (var (settings, at) in content.LoadedAssetsOf<PellixSettings>())
        {
            var time = settings.pushNotificationTime;
            if (time is not null && time.Equals("skip", StringComparison.OrdinalIgnoreCase)) continue;
            if (NotificationController.WhyNotATime(time) is { } why)
                yield return new ContentException(ContentProblemKind.OutOfRange, at.File, at.Member(nameof(PellixSettings.pushNotificationTime)), why + " (write \"skip\" for no reminders)");
        }
    }
}
