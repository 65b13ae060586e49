using Ardentix.Desktop;
using Ardentix.Engine;

namespace Ardentix.Leaderboard;

/// <summary>
/// Reminds a user who stays away to come back and test again: every start replaces all of the
/// app's notifications by four reminders 1, 4, 10 and 17 days ahead, so someone who opens the
/// app at least once a day never sees one.
/// </summary>
public sealed class Notification : Component
{
    public const string MessageTitle = "Ardentix";
    public const string MessageText = "New test results have emerged. Take a look and find out.";
    public const string MessageText2 = "Check performance from time to time to see if any extra programs are running.";
    public const string MessageText3 = "New leader results have appeared. Come and find out.";
    public const string MessageText4 = "Update your test results and help others evaluate your model's performance.";

    public const string ChannelId = "default_chanel";
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";

    // The desktop notification layer looks the icon up by name in the icon theme.
    public const string Icon = "ardentix";

    private static readonly NotificationChannel Channel = new()
    {
        Id = ChannelId,
        Name = "Default Chanel",
        Description = "Test Notification",
        Importance = 3,
        Group = null,
        CanBypassDoNotDisturb = false,
        CanShowBadge = false,
        EnableLights = false,
        EnableVibration = false,
        LockScreenVisibility = 0,
    };

    protected override void OnCreated() => RequestPermissions();

    // Each reminder's days after the one before: 1, 4, 10 and 17 days after the start.
    private static readonly (string Text, int Days)[] Reminders = [(MessageText, 1), (MessageText2, 3), (MessageText3, 6), (MessageText4, 7)];

    protected override void OnFirstFrame()
    {
        RequestNotificationChannel();
        DateTime now = Now();
        DateTime target = now;
        foreach ((string text, int days) in Reminders)
        {
            target = target.AddDays(days);
            SendNotification(MessageTitle, text, MinutesTo(now, target));
        }
    }

    /// <summary>Asks for the notification permission if it is missing; the answer is not awaited.</summary>
    public void RequestPermissions()
    {
        IRuntimePermissions permissions = Scene.Services.Get<IRuntimePermissions>();
        if (!permissions.HasUserAuthorizedPermission(PostNotificationsPermission))
            permissions.RequestUserPermission(PostNotificationsPermission);
    }

    /// <summary>Clears every notification of the app, scheduled or shown, and registers its channel.</summary>
    public void RequestNotificationChannel()
    {
        INotifications notifications = Scene.Services.Get<INotifications>();
        notifications.CancelAll();
        notifications.RegisterChannel(Channel);
    }

    /// <summary>Schedules one reminder <paramref name="timeInMinutes"/> minutes from now.</summary>
    public void SendNotification(string title, string text, int timeInMinutes)
    {
        var reminder = new LocalNotification
        {
            Title = title,
            Text = text,
            SmallIcon = Icon,
            LargeIcon = Icon,
            FireTime = Now().AddMinutes(timeInMinutes),
        };
        _ = Scene.Services.Get<INotifications>().Schedule(reminder, ChannelId);
    }

    private DateTime Now() => Scene.Services.Get<TimeProvider>().GetLocalNow().DateTime;

    private static int MinutesTo(DateTime now, DateTime target) => (int)(target - now).TotalMinutes;
}
