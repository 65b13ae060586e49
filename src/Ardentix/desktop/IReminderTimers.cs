namespace Ardentix.Desktop;

/// <summary>One pending notification as a timer sees it: which, and when (local wall-clock time).</summary>
public readonly record struct ReminderTimer(int Id, DateTime FireTime);

/// <summary>Wakes the app to show its notifications when they fall due, even while it is not running.</summary>
public interface IReminderTimers
{
    /// <summary>Makes the app's timers exactly these, dropping every other one of the app's.</summary>
    void Replace(IReadOnlyList<ReminderTimer> pending);
}
