/*
 * Prepares and runs a local database server so that tests can make real HTTP round trips.
 * InitializeAsync looks for the peers directory, node and the server script in turn, runs npm when
 * the script is absent, then starts the server on a free port and polls it until it answers. A
 * missing prerequisite fills SkipReason and leaves BaseUri null, so a test has to look at
 * SkipReason before using BaseUri. A failed install or start throws instead. DisposeAsync ends the
 * process that InitializeAsync left in _process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ardentix.Tests.Database;

/// <summary>
/// A local realtime-database server (the npm package in tests/peers) on 127.0.0.1, started once
/// per test class and stopped by its process id. <see cref="SkipReason"/> is set instead when
/// node or npm is not installed.
/// </summary>
public sealed class FirebaseServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null when startup is skipped, which is how DisposeAsync knows there is nothing to
    /// stop.
    /// </summary>
    private Process? _process;

    public Uri? BaseUri { get; private set; }

    public string? SkipReason { get; private set; }

    public async Task InitializeAsync()
    {
        var peers = FindPeersDirectory();
        if (peers is null)
        {
            SkipReason = "tests/peers/package.json not found beside the test binaries";
            return;
        }
        if (FindOnPath("node") is null)
        {
            SkipReason = "node is not installed: the round trips against the local database server are skipped";
            return;
        }
        // The script's presence stands for a finished install, so npm is needed and run only when
        // it is absent.
        var server = Path.Combine(peers, "node_modules", ".bin", "firebase-server");
        if (!File.Exists(server))
        {
            var npm = FindOnPath("npm");
            if (npm is null)
            {
                SkipReason = "npm is not installed, so the local database server cannot be set up: round trips skipped";
                return;
            }
            await RunToEnd(npm, peers, "ci", "--no-audit", "--no-fund", "--loglevel=error");
        }

        var port = FreePort();
        var start = new ProcessStartInfo(server)
        {
            WorkingDirectory = peers,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-a", "127.0.0.1", "-p", port.ToString(), "-e" })
            start.ArgumentList.Add(argument);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the database server did not start");
        // The empty handlers and the two Begin calls keep draining the redirected pipes; left
        // unread, a full pipe would block the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        BaseUri = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // A refused connection or a request over one second means "not ready yet", so the loop
            // goes on to its two exit checks and tries again after 50 ms.
            try
            {
                using var response = await http.GetAsync(new Uri(BaseUri, ".json"));
                if (response.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
            }
            // Checked before the deadline so that a server that died at once is reported with its
            // exit code and not as a 20 s timeout.
            if (_process.HasExited)
                throw new InvalidOperationException($"the database server exited with code {_process.ExitCode}");
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("the database server did not answer within 20 s");
            await Task.Delay(50);
        }
    }

    public async Task DisposeAsync()
    {
        if (_process is null)
            return;
        try
        {
            if (!_process.HasExited)
            {
                // The script may have started child processes, so the whole tree is ended.
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the probe is stopped so that the
    /// server can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and returns the first tests/peers holding a
    /// package.json, or null once there is no parent left.
    /// </summary>
    private static string? FindPeersDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "peers");
            if (File.Exists(Path.Combine(candidate, "package.json")))
                return candidate;
        }
        return null;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Output is not redirected here, so there is nothing to drain. A run over three minutes ends
    /// in a cancellation exception, a non-zero exit code in InvalidOperationException.
    /// </summary>
    private static async Task RunToEnd(string file, string directory, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = directory, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed with code {process.ExitCode}");
    }
}
