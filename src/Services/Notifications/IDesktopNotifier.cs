namespace MergeLine.Services;

/// <summary>Shows one notification on the desktop now. Throws when the desktop cannot show it.</summary>
public interface IDesktopNotifier
{
    void Show(string title, string text);
}
