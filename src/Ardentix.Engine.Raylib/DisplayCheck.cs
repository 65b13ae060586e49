using System.Runtime.InteropServices;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// raylib ends the process (a segmentation fault) when it cannot reach a display or the display
/// offers no OpenGL, so the host asks first and explains. Its window library speaks X11, so on
/// Linux an X display with the GLX extension must answer: a desktop's own, XWayland's on a Wayland
/// desktop, or Xvfb's.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// The display to open the window on, or null when none can take it; then
    /// <paramref name="message"/> says why. <paramref name="probe"/> connects to the X display
    /// named by DISPLAY and returns what it offers, or null when nothing answers.
    /// </summary>
    public static DisplayFacts? Check(Func<string, string?> environment, Func<string, DisplayFacts?> probe, out string message)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(probe);
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayFacts("", HasGlx: true, HasDirectRendering: true); // Windows and macOS always have a desktop for a windowed program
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
            return null;
        }
        DisplayFacts? facts = probe(display);
        if (facts is null)
        {
            message = $"Ardentix cannot reach the X display {display} (DISPLAY): no X server answers there. " +
                      "Start it from a desktop session, or under a virtual display: xvfb-run -a ardentix";
            return null;
        }
        if (!facts.HasGlx)
        {
            message = $"Ardentix cannot draw on the X display {display}: it offers no OpenGL (the GLX extension is missing). " +
                      "Start it on a display with OpenGL, or under a virtual display: xvfb-run -a ardentix";
            return null;
        }
        if (!string.IsNullOrEmpty(environment("LIBGL_ALWAYS_SOFTWARE")) && environment("LIBGL_ALWAYS_SOFTWARE") != "0")
        {
            facts = facts with { HasDirectRendering = false };
        }
        return facts;
    }

    /// <summary>
    /// Checks the display and keeps a connection to it open until disposed. An X server that
    /// loses its last client resets and refuses connections for a moment (Xvfb does), so the check's
    /// own connection must stay open until the window's is made.
    /// </summary>
    public static HeldDisplay? Hold(out string message)
    {
        HeldDisplay? held = null;
        DisplayFacts? facts = Check(Environment.GetEnvironmentVariable, display =>
        {
            held = Connect(display);
            return held?.Facts;
        }, out message);
        if (facts is null)
        {
            held?.Dispose();
            return null;
        }
        held ??= new HeldDisplay(IntPtr.Zero, facts);
        held.Facts = facts;
        return held;
    }

    /// <summary>Opens and closes a connection to the X display; false when none answers or Xlib is missing.</summary>
    public static bool CanConnect(string display)
    {
        using HeldDisplay? held = Connect(display);
        return held is not null;
    }

    /// <summary>A connection to the X display and what it offers, or null when none answers or Xlib is missing.</summary>
    internal static HeldDisplay? Connect(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return null;
            }
            // Mesa renders on the GPU only through DRI2/DRI3, the NVIDIA driver through its own
            // extension; without them (Xvfb, remote X) GL falls back to a software rasteriser.
            bool direct = HasExtension(connection, "DRI3") || HasExtension(connection, "DRI2") || HasExtension(connection, "NV-GLX");
            return new HeldDisplay(connection, new DisplayFacts(display, HasExtension(connection, "GLX"), direct));
        }
        catch (DllNotFoundException)
        {
            return null; // no Xlib: the window library could not run either
        }
    }

    private static bool HasExtension(IntPtr connection, string name) =>
        XQueryExtension(connection, name, out _, out _, out _) != 0;

    internal static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
