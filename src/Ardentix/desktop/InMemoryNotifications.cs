namespace Ardentix.Desktop;

/// <summary>
/// Notifications that never leave the process: what is pending, and every call in order, for
/// scenes that must not reach the desktop.
/// </summary>
public sealed class InMemoryNotifications : INotifications
{
    private readonly List<(int Id, LocalNotification Notification, string ChannelId)> _pending = [];
    private int _nextId = 1;

    /// <summary>"CancelAll", "RegisterChannel(id)" and "Schedule(channel, text, fire time)", in call order.</summary>
    public List<string> Calls { get; } = [];

    public List<NotificationChannel> Channels { get; } = [];

    public IReadOnlyList<(int Id, LocalNotification Notification, string ChannelId)> Pending => _pending;

    public void CancelAll()
    {
        Calls.Add("CancelAll");
        _pending.Clear();
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        Calls.Add($"RegisterChannel({channel.Id})");
        Channels.RemoveAll(c => c.Id == channel.Id);
        Channels.Add(channel);
    }

    public int Schedule(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Schedule({channelId}, {notification.Text}, {notification.FireTime:yyyy-MM-dd HH:mm})"));
        int id = _nextId++;
        _pending.Add((id, notification, channelId));
        return id;
    }
}
