namespace Ardentix.Desktop;

/// <summary>The platform's local notifications: shown at a chosen time, even while the app is not running.</summary>
public interface INotifications
{
    /// <summary>Removes every notification of the app, scheduled or already shown.</summary>
    void CancelAll();

    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules one notification on a registered channel; returns its identifier.</summary>
    int Schedule(LocalNotification notification, string channelId);
}
