using System.Text.Json.Serialization;

namespace Ardentix.Desktop;

/// <summary>
/// The app's scheduled and shown notifications as kept in the data folder: what the desktop
/// shows and when, whoever shows it (a timer or the app's next start).
/// </summary>
internal sealed class ReminderScheduleFile
{
    public int NextId { get; set; } = 1;

    public List<NotificationChannel> Channels { get; set; } = [];

    public List<ScheduledReminder> Reminders { get; set; } = [];

    public List<ShownNotification> Shown { get; set; } = [];

    /// <summary>The schedule as it is now, for writing while it changes: entries are never changed once added, only the lists.</summary>
    public ReminderScheduleFile Snapshot() => new() { NextId = NextId, Channels = [.. Channels], Reminders = [.. Reminders], Shown = [.. Shown] };
}

internal sealed class ScheduledReminder
{
    public int Id { get; set; }

    public string ChannelId { get; set; } = string.Empty;

    public string Title { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public string? Icon { get; set; }

    /// <summary>Local wall-clock time, without a zone, as the user set their clock.</summary>
    public DateTime FireTime { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true)]
[JsonSerializable(typeof(ReminderScheduleFile))]
internal sealed partial class ReminderScheduleJsonContext : JsonSerializerContext;
