using System.Runtime.InteropServices;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// raylib ends the process (a segmentation fault) when it cannot reach a display, so the host
/// asks first and explains. Its window library speaks X11, so on Linux an X display must answer:
/// a desktop's own, XWayland's on a Wayland desktop, or Xvfb's.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// True when a window can be opened; otherwise <paramref name="message"/> says why.
    /// <paramref name="connect"/> tries the X display named by DISPLAY and answers whether it opened.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment, Func<string, bool> connect, out string message)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(connect);
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true; // Windows and macOS always have a desktop for a windowed program
        }
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            message = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "Ardentix needs a graphical desktop to open its window, but no display was found " +
                  "(neither DISPLAY nor WAYLAND_DISPLAY is set). Start it from a desktop session, " +
                  "or under a virtual display: xvfb-run -a ardentix"
                : "Ardentix draws through X11, but this Wayland session offers no X display " +
                  "(DISPLAY is not set): turn XWayland on, or start it under a virtual display: xvfb-run -a ardentix";
            return false;
        }
        if (!connect(display))
        {
            message = $"Ardentix cannot reach the X display {display} (DISPLAY): no X server answers there. " +
                      "Start it from a desktop session, or under a virtual display: xvfb-run -a ardentix";
            return false;
        }
        return true;
    }

    public static bool HasDisplay(out string message) =>
        HasDisplay(Environment.GetEnvironmentVariable, CanConnect, out message);

    /// <summary>Opens and closes a connection to the X display; false when none answers or Xlib is missing.</summary>
    public static bool CanConnect(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false; // no Xlib: the window library could not run either
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
