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
        using Process? process = StartProcess(handler, argument);
        return process is not null;
    }

    /// <summary>The started handler, for the caller to watch and dispose.</summary>
    public static Process? StartProcess(string handler, string argument)
    {
        var start = new ProcessStartInfo(handler) { UseShellExecute = false };
        start.ArgumentList.Add(argument);
        return Process.Start(start);
    }

    /// <summary>The handler's file: a path as given, else the first match on PATH; null when there is none.</summary>
    public static string? Find(string handler)
    {
        if (handler.Contains('/', StringComparison.Ordinal))
        {
            return File.Exists(handler) ? handler : null;
        }

        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, handler);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
