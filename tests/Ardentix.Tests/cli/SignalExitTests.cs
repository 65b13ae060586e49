/*
 * Checks that an interrupted command ends with CliExitCode.Interrupted, whichever way the signal
 * comes. Most tests cancel a token handed to RunAsync: before the start, in the middle of drawing
 * a picture, or while a database write waits. One drives CliSignals directly with a replaced exit,
 * and one sends a real SIGTERM to the built app through AppProcess. Where the moment matters, the
 * test cancels from inside a callback or waits for output first, so that no fixed sleep is needed.
 */
using System.Diagnostics;
using System.Text.Json;
using Ardentix.Cli;
using Ardentix.Tests.Database;
using Ardentix.Tests.Platform;
using Ardentix.Tests.Sensors;
using Ardentix.Tests.Telemetry;

namespace Ardentix.Tests.Cli;

/// <summary>Ctrl+C and SIGTERM end every command the same way: the clean end, then exit code 130.</summary>
public sealed class SignalExitTests
{
    [Theory]
    [InlineData("device")]
    [InlineData("history")]
    [InlineData("leaderboard")]
    [InlineData("sensors")]
    [InlineData("sensors", "--watch", "1")]
    [InlineData("cpu", "--preparing", "1", "--seconds", "1")]
    [InlineData("throttle", "--seconds", "30")]
    [InlineData("storage")]
    public async Task ASignalDuringAnyCommandExits130(params string[] args)
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_SYSFS_ROOT", vm.Sys);
        using var interrupt = new CancellationTokenSource();
        // Cancelled before the command starts, so the result does not depend on timing and the 30
        // s throttle run need not be sat through.
        await interrupt.CancelAsync();

        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupt.Token, args));
    }

    [Fact]
    public async Task ASignalDuringAnExportEndsItWith130AndOneBeforeTheDrawingWritesNothing()
    {
        using var cli = new CliHarness();
        // Stores the run that the exports below name as 1.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("cpu", "--preparing", "1", "--seconds", "1"));
        string picture = Path.Combine(cli.DataDir, "run.png");
        using var interrupt = new CancellationTokenSource();
        int drawn = 0;
        // Stands in for the drawing: it counts its calls and raises the signal halfway, then still
        // writes the file, as a drawing already under way would.
        cli.RenderPicture = (_, path) =>
        {
            drawn++;
            interrupt.Cancel();
            File.WriteAllBytes(path, [1]);
            return null;
        };

        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupt.Token, "history", "export", "1", "--png", picture));
        Assert.Equal(1, drawn);

        // Removed so that the last check can only see a file written by the second export.
        File.Delete(picture);
        // The token is still cancelled, so this export meets the signal before the drawing: the
        // count stays at 1 and no file appears.
        Assert.Equal(CliExitCode.Interrupted, await cli.RunAsync(interrupt.Token, "history", "export", "1", "--png", picture));
        Assert.Equal(1, drawn);
        Assert.False(File.Exists(picture));
    }

    [Fact]
    public async Task ACommandThatDoesNotEndAfterASignalIsEndedWith130()
    {
        // Receives the exit code in place of the process, which would otherwise end the test run
        // itself.
        var ended = new TaskCompletionSource<int>();
        using var signals = new CliSignals(exit: code => ended.TrySetResult(code));

        // No command is there to react to the token, which is the case where CliSignals has to end
        // the process by itself.
        signals.Interrupt();

        Assert.True(signals.Token.IsCancellationRequested);
        Assert.Equal(CliExitCode.Interrupted, await ended.Task.WaitAsync(RealTimePatience.Limit));
    }

    [Fact]
    public async Task SigtermEndsAWatchOfTheRealProcessWith130()
    {
        using SysfsFixture vm = SysfsFixture.VirtualMachine();
        using var home = new TempFolder();
        using AppProcess app = AppProcess.Start(home, ["sensors", "--json", "--watch", "0.2"], ("ARDENTIX_SYSFS_ROOT", vm.Sys));
        // A first line shows that the watch is running; a signal sent earlier could reach the
        // process while it is still starting.
        await app.FirstLineAsync();

        Assert.Equal(CliExitCode.Interrupted, await app.TerminateAsync());
    }

    [Fact]
    public async Task ASignalWhileASubmissionWaitsForTheDatabaseExits130AndKeepsTheRunAsInterrupted()
    {
        // Reads answer at once; the record's write is never answered. A standard run (the shipped
        // preparing time) is one that submits; the real signal's way to this token is shown above.
        using var interrupt = new CancellationTokenSource();
        await using var server = new ScriptedHttpServer((request, _) =>
        {
            // A JSON null body stands for a record that does not exist yet, so the command goes on
            // to its write.
            if (request.Method == "GET")
                return new Reply(200, "null", ETag: "\"null-etag\"");
            // Raises the signal when the first request other than a GET has arrived, so the
            // command is certain to be waiting for this answer, which is held back for five
            // minutes.
            interrupt.Cancel();
            return new Reply(200, "null", Delay: TimeSpan.FromMinutes(5));
        });
        using var cli = new CliHarness();
        cli.SetVariable("ARDENTIX_DATABASE_URL", $"http://127.0.0.1:{server.Port}");

        Stopwatch ending = Stopwatch.StartNew();
        int code = await cli.RunAsync(interrupt.Token, "cpu", "--submit", "--seconds", "1", "--json");

        // Both outputs serve as the failure message, since the exit code alone would not tell what
        // went wrong.
        Assert.True(code == CliExitCode.Interrupted, cli.Error.ToString() + cli.Out.ToString());
        Assert.Contains(server.Requests, r => r.Method == "PUT");
        // The write's own time-out is 10 s: ending well before it means the signal ended the wait.
        Assert.True(ending.Elapsed < TimeSpan.FromSeconds(8), $"ended {ending.Elapsed.TotalSeconds:0.0} s after the start");
        using JsonDocument result = JsonDocument.Parse(cli.Out.ToString());
        Assert.True(result.RootElement.GetProperty("interrupted").GetBoolean());
        Assert.False(result.RootElement.GetProperty("submitted").GetBoolean());

        // The submission was cut off, yet the run must be in the local history, marked as
        // interrupted. It is the only run of this harness, hence index 0.
        Assert.Equal(CliExitCode.Success, await cli.RunAsync("history", "--json"));
        using JsonDocument runs = JsonDocument.Parse(cli.Out.ToString());
        Assert.Equal("interrupted", runs.RootElement.GetProperty("runs")[0].GetProperty("end").GetString());
    }

    /// <summary>The built app as a process of its own, in a temp home, so that a real signal reaches it.</summary>
    private sealed class AppProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume on the thread that
        /// delivers the output and hold it up.
        /// </summary>
        private readonly TaskCompletionSource _firstLine = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _output = new();

        private AppProcess(Process process) => _process = process;

        /// <summary>
        /// Takes the same lock as the output handler, which appends from another thread.
        /// </summary>
        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        /// <summary>
        /// Starts the app with its output redirected. The handlers are attached before the process
        /// starts and reading begins after it, so the first line cannot be missed.
        /// </summary>
        public static AppProcess Start(TempFolder home, string[] args, params (string Name, string Value)[] variables)
        {
            var start = new ProcessStartInfo(BuiltApp.Program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string arg in args)
                start.ArgumentList.Add(arg);
            start.Environment["ARDENTIX_PING_TARGET"] = "127.0.0.1";
            // Config, data and home all lie in the temp folder, so the app neither reads nor
            // changes the files of the user running the tests.
            start.Environment["ARDENTIX_CONFIG_DIR"] = Path.Combine(home.Path, "config");
            start.Environment["ARDENTIX_DATA_DIR"] = Path.Combine(home.Path, "data");
            start.Environment["HOME"] = home.Path;
            // Set last, so a caller's variable wins over the defaults above.
            foreach ((string name, string value) in variables)
                start.Environment[name] = value;
            var app = new AppProcess(new Process { StartInfo = start });
            app._process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream and is no line of output.
                if (e.Data is null)
                    return;
                lock (app._output)
                    app._output.AppendLine(e.Data);
                // Called for every line; from the second on, TrySetResult does nothing, where
                // SetResult would throw.
                app._firstLine.TrySetResult();
            };
            app._process.ErrorDataReceived += (_, _) => { };
            app._process.Start();
            app._process.BeginOutputReadLine();
            // The error output has to be drained although it is thrown away, or a full pipe would
            // block the app.
            app._process.BeginErrorReadLine();
            return app;
        }

        public Task FirstLineAsync() => _firstLine.Task.WaitAsync(RealTimePatience.Limit);

        /// <summary>
        /// Uses the kill program because Process.Kill ends a process outright on Unix and gives it
        /// no chance to close cleanly.
        /// </summary>
        public async Task<int> TerminateAsync()
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            return await ExitAsync();
        }

        public async Task<int> ExitAsync()
        {
            // Throws a TimeoutException when the app outlives the limit. The exit code can only be
            // read once the process has ended.
            await _process.WaitForExitAsync().WaitAsync(RealTimePatience.Limit);
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Applies when a test failed before the app ended; the whole process tree goes, so no
            // child outlives the test.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
