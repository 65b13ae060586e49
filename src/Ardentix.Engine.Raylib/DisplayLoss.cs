using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Losing the X server is fatal in Xlib: after its I/O error handler returns it ends the
/// process. The handler set here runs the app's last rites first (the clean quit), then the
/// app's own way out (its exit code).
/// </summary>
public static unsafe partial class DisplayLoss
{
    private static Action? s_lost;
    private static Action? s_exit;

    /// <summary>
    /// Runs <paramref name="lost"/> on the frame thread when the display connection breaks, then
    /// <paramref name="exit"/>, which ends the process (when it returns, Xlib ends it with code 1).
    /// </summary>
    public static void OnLost(Action lost, Action exit)
    {
        ArgumentNullException.ThrowIfNull(lost);
        ArgumentNullException.ThrowIfNull(exit);
        s_lost = lost;
        s_exit = exit;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }
        try
        {
            _ = XSetIOErrorHandler(&OnIOError);
        }
        catch (DllNotFoundException)
        {
            // No Xlib, no X connection to lose.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(IntPtr display)
    {
        try
        {
            s_lost?.Invoke();
        }
        catch (Exception)
        {
            // Dying anyway: the handler's own failure must not hide the exit code.
        }
        s_exit?.Invoke();
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
