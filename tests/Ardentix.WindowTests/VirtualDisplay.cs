using System.Diagnostics;
using System.Globalization;

namespace Ardentix.WindowTests;

/// <summary>An Xvfb server of its own for one test, on a display number the server picks itself.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":12".</summary>
    public string Name { get; }

    /// <param name="resets">The server resets whenever its last client leaves, as xvfb-run's does, instead of staying as it is.</param>
    /// <param name="withoutGlx">The server offers no OpenGL.</param>
    public static async Task<VirtualDisplay> StartAsync(int width = 1920, int height = 1200, bool resets = false, bool withoutGlx = false)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server takes a free display number and writes it to our stdout.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        if (!resets)
        {
            start.ArgumentList.Add("-noreset");
        }

        if (withoutGlx)
        {
            start.ArgumentList.Add("-extension");
            start.ArgumentList.Add("GLX");
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window tests need Xvfb and xdotool: run ./test.sh as root, or apt-get install xvfb xdotool.", e);
        }

        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var line = await server.StandardOutput.ReadLineAsync(timeout.Token);
        if (line is null || !int.TryParse(line.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        _server.Dispose();
    }
}
