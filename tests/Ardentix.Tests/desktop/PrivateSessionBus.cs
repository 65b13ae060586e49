/*
 * Starts a dbus-daemon on a socket in a fresh temp folder and gives the test its address.
 * StartAsync returns only after the daemon has printed that address, so the caller can connect
 * straight away. Dispose ends the process first and then deletes the folder that holds the socket.
 */
using System.Diagnostics;

namespace Ardentix.Tests.Desktop;

/// <summary>A session bus of the test's own, in a temp folder, ended with the test.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    private PrivateSessionBus(Process daemon, string folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        string folder = Directory.CreateTempSubdirectory("ardentix-bus-").FullName;
        var start = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With --nofork the daemon stays the process started here, so Kill reaches it;
        // --print-address=1 writes the address to standard output, where it is read below.
        foreach (string argument in new[] { "--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus" })
            start.ArgumentList.Add(argument);
        Process daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Standard error is read and dropped, because a full pipe would block the daemon.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A daemon that exits without printing gives null; one that stays silent for ten seconds
        // ends the wait with a cancellation exception.
        string? address = await daemon.StandardOutput.ReadLineAsync(timeout.Token);
        if (string.IsNullOrEmpty(address))
            throw new InvalidOperationException("dbus-daemon printed no address");
        return new PrivateSessionBus(daemon, folder, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit(5000);
            }
        }
        finally
        {
            _daemon.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }
}
