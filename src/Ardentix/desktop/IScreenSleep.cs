namespace Ardentix.Desktop;

/// <summary>
/// The display's sleep time-out as the app sets it: <see cref="ScreenSleep.NeverSleep"/> keeps
/// the screen awake, <see cref="ScreenSleep.SystemSetting"/> hands it back to the desktop.
/// </summary>
public interface IScreenSleep
{
    /// <summary>The value last set; applying it to the desktop may finish later.</summary>
    int SleepTimeout { get; set; }
}
