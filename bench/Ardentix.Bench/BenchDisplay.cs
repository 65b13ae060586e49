using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ardentix.Engine.Raylib;

namespace Ardentix.Bench;

/// <summary>
/// Window benchmarks run in a real window: on the desktop's display, or on an Xvfb server of
/// their own when there is none (as in CI).
/// </summary>
internal static partial class BenchDisplay
{
    /// <summary>Makes sure DISPLAY names a display; returns the Xvfb it started (dispose to stop it), or null.</summary>
    public static IDisposable? Ensure()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            return null;
        }

        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -noreset: benchmarks open and close windows one after another, and a server that resets
        // when its last client leaves refuses the next one for a moment.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
        var display = ":" + number.ToString(CultureInfo.InvariantCulture);
        _ = SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return new Server(server);
    }

    // A virtual display may refuse a connection while it tidies up after the last window closed,
    // for longer on a busy machine: a few tries, each waiting longer.
    public const int WindowAttempts = 8;

    public static void WaitBeforeRetry(int attempt) => Task.Delay(TimeSpan.FromSeconds(0.5 * attempt)).GetAwaiter().GetResult();

    /// <summary>Opens the app's window, trying again while the display refuses it.</summary>
    public static RaylibHost OpenWindow(RaylibHostOptions options)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (RaylibHost.Open(options, Console.Error, Environment.Exit) is RaylibHost opened)
            {
                return opened;
            }

            if (attempt == WindowAttempts)
            {
                throw new InvalidOperationException("The app's window did not open.");
            }

            WaitBeforeRetry(attempt);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private sealed class Server(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }
    }
}
