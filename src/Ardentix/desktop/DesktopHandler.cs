using System.Diagnostics;

namespace Ardentix.Desktop;

/// <summary>
/// Starts the desktop's handler for an address or a file directly, never through a shell, with
/// that one argument, so no character of it can become a command or an option.
/// </summary>
internal static class DesktopHandler
{
    /// <summary>Whether the handler started; a handler that cannot be run throws as <see cref="Process.Start(ProcessStartInfo)"/> does.</summary>
    public static bool Start(string handler, string argument)
    {
        var start = new ProcessStartInfo(handler) { UseShellExecute = false };
        start.ArgumentList.Add(argument);
        using Process? process = Process.Start(start);
        return process is not null;
    }
}
