namespace Ardentix.Desktop;

/// <summary>A notification shown on the desktop: which notification server it went to, and its number there.</summary>
public readonly record struct ShownNotification(string Server, uint Id);

/// <summary>Puts a notification on the desktop at once, and takes shown ones away.</summary>
public interface INotificationDisplay
{
    /// <summary>Shows a notification; null when the desktop could not show it.</summary>
    ShownNotification? Show(string title, string text, string? icon);

    /// <summary>Takes away notifications shown before, where they are still on this desktop.</summary>
    void Close(IReadOnlyList<ShownNotification> shown);
}
