namespace Ardentix.Desktop;

/// <summary>The two sleep time-out constants the app writes.</summary>
public static class ScreenSleep
{
    /// <summary>The screen never sleeps while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The desktop's own screen saver setting applies.</summary>
    public const int SystemSetting = -2;
}
