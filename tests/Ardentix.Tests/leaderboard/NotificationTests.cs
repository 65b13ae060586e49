/*
 * Checks when the reminder component registers its channel, asks for the notification permission
 * and schedules its four reminders. The Start helper builds a headless scene around one
 * Notification component, with the notification service, permission source and clock passed in by
 * the test. Creating the component triggers the permission check, and the frames stepped
 * afterwards trigger the cancelling and scheduling. Two tests use in-memory notifications, one
 * uses the desktop implementation across two starts, and one goes through the whole app harness.
 */
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Tests.Desktop;
using Ardentix.Tests.Platform;
using Ardentix.Tests.Shell;

namespace Ardentix.Tests.Leaderboard;

public sealed class NotificationTests
{
    /// <summary>
    /// The settable clock begins here, so expected fire times are exact offsets from this moment.
    /// </summary>
    private static readonly DateTime March1At9 = new(2027, 3, 1, 9, 0, 0);

    [Fact]
    public void AStartCancelsEverythingRegistersTheChannelAndSchedulesFourRemindersAhead()
    {
        var notifications = new InMemoryNotifications();
        // The fake permissions write into the notification service's own call list, so one
        // assertion can check the order of calls across both services.
        var permissions = new NotificationPermissions(notifications.Calls, granted: true);
        // Stepping is held back so that the calls made by creation can be checked apart from those
        // made in the first frames.
        HeadlessHost host = Start(notifications, permissions, new SettableClock(March1At9), step: false);

        // Creation asks about the permission; the reminders wait for the first frame.
        Assert.Equal(["IsGranted(android.permission.POST_NOTIFICATIONS)"], notifications.Calls);
        host.StepFrames(2);

        Assert.Equal(
        [
            "IsGranted(android.permission.POST_NOTIFICATIONS)",
            "CancelAll",
            "RegisterChannel(default_chanel)",
            "Schedule(default_chanel, New test results have emerged. Take a look and find out., 2027-03-02 09:00)",
            "Schedule(default_chanel, Check performance from time to time to see if any extra programs are running., 2027-03-05 09:00)",
            "Schedule(default_chanel, New leader results have appeared. Come and find out., 2027-03-11 09:00)",
            "Schedule(default_chanel, Update your test results and help others evaluate your model's performance., 2027-03-18 09:00)",
        ], notifications.Calls);
        // The offsets from the start are 1, 4, 10 and 17 days in minutes: 4 × 1440 = 5760, for
        // example, which gives 5 March at 09:00.
        Assert.Equal([1440, 5760, 14400, 24480], notifications.Pending.Select(p => (p.Notification.FireTime - March1At9).TotalMinutes));
        Assert.All(notifications.Pending, p =>
        {
            Assert.Equal("Ardentix", p.Notification.Title);
            Assert.Equal(Notification.Icon, p.Notification.SmallIcon);
            Assert.Equal(Notification.Icon, p.Notification.LargeIcon);
        });
        Assert.Equal(
            new NotificationChannel
            {
                Id = "default_chanel",
                Name = "Default Chanel",
                Description = "Test Notification",
                Importance = 3,
                LockScreenVisibility = 0,
            },
            Assert.Single(notifications.Channels));
    }

    [Fact]
    public void AMissingPermissionIsRequestedAtCreationAndTheRemindersAreScheduledAnyway()
    {
        var notifications = new InMemoryNotifications();
        var permissions = new NotificationPermissions(notifications.Calls, granted: false);
        Start(notifications, permissions, new SettableClock(March1At9));

        // The three leading calls are enough here: a refused check adds a request straight after
        // it, and cancelling still follows.
        Assert.Equal(
            ["IsGranted(android.permission.POST_NOTIFICATIONS)", "Request(android.permission.POST_NOTIFICATIONS)", "CancelAll"],
            notifications.Calls.Take(3));
        Assert.Equal(4, notifications.Pending.Count);
    }

    [Fact]
    public void ALaterStartReplacesTheRemindersAndTakesAwayOneAlreadyShown()
    {
        // Declared ahead of the desktop notifications, so it is disposed after them and the folder
        // outlives its user.
        using var folder = new TempFolder();
        var clock = new SettableClock(March1At9);
        var display = new RecordingNotificationDisplay();
        var log = new CapturedLog();
        using var desktop = new DesktopNotifications(folder.Path, display, null, clock, log.CreateLogger());
        // Both starts get the same desktop instance and clock but a new scene each, which imitates
        // an app restart that still knows its earlier reminders.
        Start(desktop, GrantedPermissions.Instance, clock);

        // A day and a half later the first reminder is due when the app starts again.
        clock.LocalNow = new DateTime(2027, 3, 2, 21, 0, 0);
        // At 21:00 on 2 March the 09:00 reminder of that day is due and the one for 5 March is
        // not, hence one shown.
        Assert.Equal(1, desktop.ShowDue());
        Start(desktop, GrantedPermissions.Instance, clock);

        // The Close entry comes from the second start, whose cancelling also removes the reminder
        // already on display.
        Assert.Equal(
            ["Show(Ardentix, New test results have emerged. Take a look and find out., ardentix)", "Close(bus-1:7)"],
            display.Calls);
        // The offsets count from the second start: 2 March 21:00 plus 1, 4, 10 and 17 days. None
        // of the first start's times remain.
        Assert.Equal(
            [new DateTime(2027, 3, 3, 21, 0, 0), new DateTime(2027, 3, 6, 21, 0, 0), new DateTime(2027, 3, 12, 21, 0, 0), new DateTime(2027, 3, 19, 21, 0, 0)],
            desktop.Pending().Select(p => p.Notification.FireTime));
        Assert.Empty(log.Messages(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void TheMainSceneSchedulesTheRemindersInMemory()
    {
        using var app = new AppHarness();
        app.Host.StepFrames(2);

        var notifications = Assert.IsType<InMemoryNotifications>(app.Services.Notifications);
        Assert.Equal(4, notifications.Pending.Count);
        Assert.All(notifications.Pending, p => Assert.Equal(Notification.ChannelId, p.ChannelId));
    }

    private static HeadlessHost Start(INotifications notifications, IRuntimePermissions permissions, TimeProvider clock, bool step = true)
    {
        var host = new HeadlessHost();
        // The services must be in place before the component is added, because its creation
        // already queries the permission.
        host.Scene.Services.Register(notifications);
        host.Scene.Services.Register(permissions);
        host.Scene.Services.Register(clock);
        using (host.Scene.BeginBuild())
            host.Scene.CreateObject("App").AddComponent<Notification>();
        if (step)
            host.StepFrames(2);
        return host;
    }

    private sealed class NotificationPermissions(List<string> calls, bool granted) : IRuntimePermissions
    {
        public bool HasUserAuthorizedPermission(string permission)
        {
            calls.Add($"IsGranted({permission})");
            return granted;
        }

        public void RequestUserPermission(string permission) => calls.Add($"Request({permission})");
    }
}
