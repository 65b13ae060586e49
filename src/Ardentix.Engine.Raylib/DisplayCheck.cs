namespace Ardentix.Engine.Raylib;

/// <summary>
/// raylib ends the process when it cannot reach a display, so the host asks first and explains.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="message"/> says why.</summary>
    public static bool HasDisplay(Func<string, string?> environment, out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true; // Windows and macOS always have a desktop for a windowed program
        }
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return true;
        }
        message = "Ardentix needs a graphical desktop to open its window, but no display was found " +
                  "(neither DISPLAY nor WAYLAND_DISPLAY is set). Start it from a desktop session, " +
                  "or under a virtual display: xvfb-run -a ardentix";
        return false;
    }

    public static bool HasDisplay(out string message) => HasDisplay(Environment.GetEnvironmentVariable, out message);
}
