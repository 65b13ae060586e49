/*
 * Tests DesktopNotifications, which keeps scheduled reminders in a file in its folder. The tests
 * move a settable clock instead of waiting, and recording fakes take down what is shown and which
 * timers are set. A second instance on the same folder plays a restart or another process. Saving
 * happens off the calling thread, so a test that needs the file itself first awaits WhenSaved or
 * disposes the instance. Two tests pass a writer whose callback blocks, to hold a save at a chosen
 * moment.
 */
using Ardentix.Desktop;
using Ardentix.Platform;
using Ardentix.Testing;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Desktop;

public sealed class DesktopNotificationsTests
{
    /// <summary>
    /// A fixed time that the settable clock starts from, so due times do not depend on the day the
    /// tests run.
    /// </summary>
    private static readonly DateTime Start = new(2027, 3, 1, 9, 0, 0);

    private static LocalNotification Reminder(string text, DateTime at) =>
        new() { Title = "Ardentix", Text = text, SmallIcon = "ardentix", LargeIcon = "ardentix", FireTime = at };

    [Fact]
    public void TheScheduleFileOutlivesTheProcessAndDueRemindersAreShownOnceInTimeOrder()
    {
        using var folder = new TempFolder();
        var clock = new SettableClock(Start);
        var display = new RecordingNotificationDisplay();
        // Leaving this block disposes the first instance, which must finish its save, since
        // nothing here awaits WhenSaved before the next instance reads the file.
        using (var first = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog))
        {
            first.CancelAll();
            first.RegisterChannel(new NotificationChannel { Id = "default_chanel", Name = "Default Chanel" });
            // Identifiers follow the order of scheduling, not of fire times: day 4 gets 1, day 1
            // gets 2 and day 10 gets 3.
            Assert.Equal(1, first.Schedule(Reminder("later", Start.AddDays(4)), "default_chanel"));
            Assert.Equal(2, first.Schedule(Reminder("sooner", Start.AddDays(1)), "default_chanel"));
            Assert.Equal(3, first.Schedule(Reminder("latest", Start.AddDays(10)), "default_chanel"));
        }

        using var next = new DesktopNotifications(folder.Path, display, null, clock, NullLog);
        // Pending sorts by fire time, so days 4, 1 and 10 come back as 1, 4 and 10.
        Assert.Equal(["sooner", "later", "latest"], next.Pending().Select(p => p.Notification.Text));
        Assert.Equal(Start.AddDays(1), next.Pending()[0].Notification.FireTime);
        Assert.Equal("default_chanel", next.Pending()[0].ChannelId);

        Assert.Equal(0, next.ShowDue());
        // Exactly the fire time of "later", which shows that a reminder is due at its time and not
        // only after it. Together with "sooner" from day 1 that makes 2, and the repeated call
        // finds none left.
        clock.LocalNow = Start.AddDays(4);
        Assert.Equal(2, next.ShowDue());
        Assert.Equal(0, next.ShowDue());

        Assert.Equal(["Show(Ardentix, sooner, ardentix)", "Show(Ardentix, later, ardentix)"], display.Calls);
        Assert.Equal(["latest"], next.Pending().Select(p => p.Notification.Text));
        // Identifiers go on from the file's, and what was shown is taken away by the next cancel.
        Assert.Equal(4, next.Schedule(Reminder("new", Start.AddDays(20)), "default_chanel"));
        next.CancelAll();
        // The two shown reminders are closed in one call, while "latest" and "new", still
        // scheduled, are dropped from the schedule.
        Assert.Equal("Close(bus-1:7, bus-1:8)", display.Calls[^1]);
        Assert.Empty(next.Pending());
    }

    [Fact]
    public void ADueReminderLeavesTheScheduleEvenWhenTheDesktopCannotShowIt()
    {
        using var folder = new TempFolder();
        var clock = new SettableClock(Start);
        var log = new CapturedLog();
        // The notifier gets null in place of a bus, so showing fails with a logged warning.
        using var notifications = new DesktopNotifications(folder.Path, new FreedesktopNotifier(null, log.CreateLogger()), null, clock, log.CreateLogger());
        notifications.Schedule(Reminder("due", Start.AddMinutes(1)), "default_chanel");
        clock.LocalNow = Start.AddMinutes(1);

        // The count covers reminders taken off the schedule, including one the desktop could not
        // show; it is not kept for another try.
        Assert.Equal(1, notifications.ShowDue());
        Assert.Empty(notifications.Pending());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("no session bus", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedScheduleIsLoggedAndReplaced()
    {
        using var folder = new TempFolder();
        folder.Write(DesktopNotifications.FileName, "{ not json");
        var log = new CapturedLog();
        using var notifications = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, new SettableClock(Start), log.CreateLogger());

        // The damaged text counts as an empty schedule and must not throw.
        Assert.Empty(notifications.Pending());
        notifications.Schedule(Reminder("fresh", Start.AddDays(1)), "default_chanel");

        // Counted after the new reminder is scheduled: reading it back must add no warning,
        // because the damaged content is no longer in use.
        int warnings = log.Messages(LogLevel.Warning).Count;
        Assert.Equal(["fresh"], notifications.Pending().Select(p => p.Notification.Text));
        Assert.Equal(warnings, log.Messages(LogLevel.Warning).Count);
        Assert.All(log.Messages(LogLevel.Warning), m => Assert.Contains("unreadable", m, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheTimersFollowTheScheduleOnceForARunOfChangesWithOnlyFutureReminders()
    {
        using var folder = new TempFolder();
        var timers = new RecordingReminderTimers();
        var clock = new SettableClock(Start);
        using var notifications = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), timers, clock, NullLog);
        notifications.Schedule(Reminder("past", Start.AddMinutes(-5)), "default_chanel");
        // Awaited on its own so that Replaced[0] belongs to the past reminder alone and not to the
        // changes that follow.
        await notifications.WhenTimersSet;

        // CancelAll does not restart the numbering: the past reminder had 1, so "a" and "b" get 2
        // and 3.
        notifications.CancelAll();
        notifications.Schedule(Reminder("a", Start.AddDays(1)), "default_chanel");
        notifications.Schedule(Reminder("b", Start.AddDays(4)), "default_chanel");
        await notifications.WhenTimersSet;

        // The only reminder then lay five minutes in the past, so the timers were replaced with an
        // empty set.
        Assert.Equal([], timers.Replaced[0]);
        Assert.Equal([new ReminderTimer(2, Start.AddDays(1)), new ReminderTimer(3, Start.AddDays(4))], timers.Replaced[^1]);
        // The number depends on timing: one replacement for the first change, then between one, if
        // the next three changes are merged, and three, if each gets its own.
        Assert.InRange(timers.Replaced.Count, 2, 4);
    }

    [Fact]
    public async Task RunsWithTheirOwnFoldersGetNoSystemdTimers()
    {
        using var home = new TempFolder();
        using var data = new TempFolder();
        // Here the data folder is also named in the environment, as a run started with that
        // variable would have it.
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path, [AppPaths.DataDirVariable] = data.Path };
        using var logging = new CapturedLog().CreateLoggerFactory();
        using DesktopNotifications notifications = DesktopNotifications.ForDesktop(
            new AppPaths(data.Path, data.Path), n => environment.GetValueOrDefault(n), logging, new SettableClock(new DateTime(2027, 3, 1)));

        notifications.Schedule(new LocalNotification { Title = "t", Text = "x", FireTime = new DateTime(2027, 3, 2) }, "default_chanel");
        // Already complete without any waiting, so no timer work was started.
        Assert.True(notifications.WhenTimersSet.IsCompleted);
        // The save must be over before the folder is listed, or the schedule file might not be
        // there yet.
        await notifications.WhenSaved.WaitAsync(TimeSpan.FromSeconds(10));

        // Systemd looks for a user's own units under .config in the home folder, so its absence
        // shows that none were written.
        Assert.False(Directory.Exists(Path.Combine(home.Path, ".config")));
        // The schedule is the single file left, so the save leaves no temporary file behind
        // either.
        Assert.Equal([DesktopNotifications.FileName], data.Files());
    }

    [Fact]
    public void AHostGivenItsOwnFoldersInCodeGetsNoSystemdTimersEither()
    {
        using var home = new TempFolder();
        using var data = new TempFolder();
        // The variable for the data folder is not set here; only the AppPaths passed in code tell
        // that the folders are the host's own.
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path };
        using var logging = new CapturedLog().CreateLoggerFactory();
        using DesktopNotifications notifications = DesktopNotifications.ForDesktop(
            new AppPaths(data.Path, data.Path), n => environment.GetValueOrDefault(n), logging, new SettableClock(new DateTime(2027, 3, 1)));

        notifications.Schedule(new LocalNotification { Title = "t", Text = "x", FireTime = new DateTime(2027, 3, 2) }, "default_chanel");
        Assert.True(notifications.WhenTimersSet.IsCompleted);

        Assert.False(Directory.Exists(Path.Combine(home.Path, ".config")));
    }

    [Fact]
    public async Task AChangeWhileThisProcessesOwnWriteIsOnItsWayIsNotTakenForAnotherProcesss()
    {
        using var folder = new TempFolder();
        // The writer's callback releases started once per write and then takes one release, so the
        // test lets writes through one at a time.
        using var started = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        var writer = new AtomicFileWriter(stream =>
        {
            started.Release();
            Assert.True(release.Wait(RealTimePatience.Limit), "the write was never let through");
            return stream;
        });
        var clock = new SettableClock(Start);
        using var notifications = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog, writer);

        // The first write reaches the file while a second change waits behind it; the second
        // write is then held before its file is in place, so the file has the first alone.
        notifications.Schedule(Reminder("x", Start.AddDays(1)), "default_chanel");
        Assert.True(await started.WaitAsync(RealTimePatience.Limit), "no first write");
        notifications.Schedule(Reminder("y", Start.AddDays(2)), "default_chanel");
        release.Release();
        Assert.True(await started.WaitAsync(RealTimePatience.Limit), "no second write");

        // The file holds only "x" while memory holds "x" and "y". If Pending took that difference
        // for another process's change and read the file again, "y" would be lost.
        Assert.Equal(["x", "y"], notifications.Pending().Select(p => p.Notification.Text));
        release.Release();
        await notifications.WhenSaved.WaitAsync(RealTimePatience.Limit);
        Assert.Equal(["x", "y"], notifications.Pending().Select(p => p.Notification.Text));
    }

    [Fact]
    public void ChangesReturnAtOnceAndReachTheFileInOneWriteOffTheCallingThread()
    {
        using var folder = new TempFolder();
        using var gate = new ManualResetEventSlim();
        int writes = 0;
        var writer = new AtomicFileWriter(stream =>
        {
            Interlocked.Increment(ref writes);
            // Once set, the gate stays open, so only the first write is held and the second passes
            // straight through.
            gate.Wait(TimeSpan.FromSeconds(10));
            return stream;
        });
        var clock = new SettableClock(Start);
        using (var notifications = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog, writer))
        {
            // The first write is held at the disk: the changes behind it wait for it, not the caller.
            notifications.CancelAll();
            // The first write must have begun before more changes are made; otherwise they could
            // join it and the count would be 1 instead of 2.
            SpinWait.SpinUntil(() => Volatile.Read(ref writes) == 1, TimeSpan.FromSeconds(10));
            notifications.RegisterChannel(new NotificationChannel { Id = "default_chanel", Name = "Default Chanel" });
            // Schedule runs while Assert.Equal walks the lazy Select, so the reminders for days 1,
            // 4 and 10 are added here and get 1, 2 and 3.
            Assert.Equal([1, 2, 3], ((int[])[1, 4, 10]).Select(days => notifications.Schedule(Reminder($"{days}", Start.AddDays(days)), "default_chanel")));
            Assert.Equal(["1", "4", "10"], notifications.Pending().Select(p => p.Notification.Text));
            // All the calls have returned although the first write is still held, so none of them
            // waited for the disk.
            Assert.False(notifications.WhenSaved.IsCompleted);
            // Opened before the block ends, because disposing waits for the writes still
            // outstanding.
            gate.Set();
        }

        // One write for CancelAll and one for the channel and the three reminders together.
        Assert.Equal(2, writes);
        using var next = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog);
        Assert.Equal(["1", "4", "10"], next.Pending().Select(p => p.Notification.Text));
        Assert.Equal(4, next.Schedule(Reminder("new", Start.AddDays(20)), "default_chanel"));
    }

    [Fact]
    public async Task AScheduleChangedByAnotherProcessIsReadAgainBeforeTheNextChange()
    {
        using var folder = new TempFolder();
        var clock = new SettableClock(Start);
        using var app = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog);
        app.Schedule(Reminder("due", Start.AddDays(1)), "default_chanel");
        app.Schedule(Reminder("later", Start.AddDays(4)), "default_chanel");
        // Both reminders must be in the file before the second instance opens it.
        await app.WhenSaved.WaitAsync(TimeSpan.FromSeconds(10));

        // The reminder timer starts another process that shows what fell due.
        clock.LocalNow = Start.AddDays(2);
        // On day 2 only "due" from day 1 is shown. Disposing at once puts the shortened schedule
        // in the file before app makes its next change.
        using (var timer = new DesktopNotifications(folder.Path, new RecordingNotificationDisplay(), null, clock, NullLog))
            Assert.Equal(1, timer.ShowDue());

        // Had app worked from its own memory, "due" would return to the schedule and be shown a
        // second time by the ShowDue below.
        app.Schedule(Reminder("new", Start.AddDays(9)), "default_chanel");
        Assert.Equal(["later", "new"], app.Pending().Select(p => p.Notification.Text));
        Assert.Equal(0, app.ShowDue());
    }

    private static ILogger NullLog => Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
}
