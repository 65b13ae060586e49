using System.Diagnostics;
using System.Globalization;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Sensors;

/// <summary>
/// Contention on this machine, for real: a second process loading every processor, and a run
/// moved into a CPU-limited cgroup. Each runs `ardentix cpu --csv` as its own process.
/// </summary>
[RealMachine]
[Collection(RealMachineCollection.Name)]
public sealed class RealContentionTests
{
    private const int OthersColumn = 9;
    private const int QuotaColumn = 11;
    private const string CgroupV1Cpu = "/sys/fs/cgroup/cpu";

    [SkippableFact]
    public async Task ASecondProcessLoadingEveryProcessorShowsAsOtherProcesses()
    {
        string? stressNg = Which("stress-ng");
        Skip.If(stressNg is null, "stress-ng is not installed (apt-get install stress-ng)");
        using var run = new CpuRunProcess("--preparing", "1", "--seconds", "4");
        await run.WaitUntilPreparedAsync();
        using Process stress = Start(stressNg!, "--cpu", "0", "--timeout", "8s", "--quiet");
        try
        {
            (string[] rows, string summary) = await run.FinishAsync();
            double[] others = [.. rows.Where(r => Time(r) >= 1.5).Select(r => Column(r, OthersColumn)).Where(v => !double.IsNaN(v))];
            Assert.NotEmpty(others);
            // Both loads want every processor, so the others take about half of all processor time
            // (more on a machine that is busy already).
            Assert.True(others.Average() >= 30, $"others: {string.Join(", ", others)}");
            // The verdict compares with the preparing phase: only when that phase had the machine
            // to itself can it blame the others (under a load of 60 they were there all along).
            double[] before = [.. rows.Where(r => Time(r) < 1).Select(r => Column(r, OthersColumn)).Where(v => !double.IsNaN(v))];
            if (before.Length > 0 && before.Average() < 15)
                Assert.True(summary.Contains("other processes", StringComparison.Ordinal), summary + string.Join("\n", rows));
        }
        finally
        {
            if (!stress.HasExited)
                stress.Kill(entireProcessTree: true);
        }
    }

    [SkippableFact]
    public async Task ARunMovedIntoACpuLimitedCgroupShowsQuotaThrottling()
    {
        string group = await HalfProcessorGroupAsync();

        CpuRunProcess? run = null;
        try
        {
            run = new CpuRunProcess("--preparing", "1", "--seconds", "3");
            await run.WaitUntilPreparedAsync();
            // Half a processor's worth for the whole run from here on.
            File.WriteAllText(Path.Combine(group, "cgroup.procs"), run.Id.ToString(CultureInfo.InvariantCulture));
            (string[] rows, string summary) = await run.FinishAsync();

            double[] quota = [.. rows.Select(r => Column(r, QuotaColumn)).Where(v => !double.IsNaN(v))];
            // Before the move the quota held nothing back; a busy machine leaves the workers less to lose.
            Assert.True(quota.Max() >= 10, $"quota throttled: {string.Join(", ", quota)}");
            Assert.Contains("quota throttled", summary, StringComparison.Ordinal);
        }
        finally
        {
            run?.Dispose();
            await TryRemoveAsync(group);
        }
    }

    [SkippableFact]
    public async Task AOneWorkerRunUnderAHalfProcessorQuotaReadsItsSlowdownAndNamesTheQuota()
    {
        string group = await HalfProcessorGroupAsync();

        CpuRunProcess? run = null;
        try
        {
            run = new CpuRunProcess("--json", "--threads", "1", "--preparing", "1", "--seconds", "14", "--sampling", "0.5");
            // The run takes its reference from its own first settled seconds at one worker; the
            // JSON run prints nothing before its end, so the move comes by the clock: start and
            // preparing take two or three seconds, the reference four more.
            await Task.Delay(TimeSpan.FromSeconds(8));
            File.WriteAllText(Path.Combine(group, "cgroup.procs"), run.Id.ToString(CultureInfo.InvariantCulture));
            using var json = System.Text.Json.JsonDocument.Parse(await run.FinishOutputAsync());

            System.Text.Json.JsonElement root = json.RootElement;
            System.Text.Json.JsonElement reference = root.GetProperty("reference");
            // Half a processor costs the worker twice its time only when it had a whole one: on a
            // busy machine the expected factor is the share of its time it ran, over one half.
            double ran = 100 - reference.GetProperty("workersWaitingPercent").GetDouble() - reference.GetProperty("workersNotRunningPercent").GetDouble();
            double expected = ran / 50;
            Skip.If(expected < 1.3, $"the worker ran {ran:0} % of the time before the quota: the machine is too busy for half a processor to hold it back");
            // Points whose three seconds of smoothing are all under the quota.
            System.Text.Json.JsonElement[] held = [.. root.GetProperty("points").EnumerateArray().Where(p => p.GetProperty("t").GetDouble() >= 11)];
            Assert.NotEmpty(held);
            double[] factors = [.. held.Select(p => 1 + (p.GetProperty("slowdownPercent").GetDouble() / 100)).Order()];
            double median = factors[factors.Length / 2];
            Assert.True(Math.Abs(median / expected - 1) <= 0.15, $"slowdown ×{median:0.00} against ×{expected:0.00}: {string.Join(", ", factors.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))}");
            foreach (System.Text.Json.JsonElement point in held)
            {
                System.Text.Json.JsonElement main = point.GetProperty("causes").EnumerateArray().MaxBy(c => c.GetProperty("explainsPercent").ValueKind == System.Text.Json.JsonValueKind.Number ? c.GetProperty("explainsPercent").GetDouble() : 0);
                Assert.Equal("quota", main.GetProperty("kind").GetString());
            }
        }
        finally
        {
            run?.Dispose();
            await TryRemoveAsync(group);
        }
    }

    private static double Time(string row) => Column(row, 0);

    private static double Column(string row, int index)
    {
        string[] cells = row.Split(',');
        return cells.Length > index && double.TryParse(cells[index], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;
    }

    /// <summary>A new cgroup v1 CPU group of half a processor (50 ms of every 100 ms); skips the test where none can be made.</summary>
    private static async Task<string> HalfProcessorGroupAsync()
    {
        string group = Path.Combine(CgroupV1Cpu, "ardentix-test-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Directory.CreateDirectory(group);
            File.WriteAllText(Path.Combine(group, "cpu.cfs_period_us"), "100000");
            File.WriteAllText(Path.Combine(group, "cpu.cfs_quota_us"), "50000");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await TryRemoveAsync(group);
            Skip.If(true, $"a cgroup v1 CPU controller cannot be written here ({CgroupV1Cpu}: {e.Message})");
        }

        return group;
    }

    private static async Task TryRemoveAsync(string group)
    {
        for (int attempt = 0; attempt < 50 && Directory.Exists(group); attempt++)
        {
            try
            {
                Directory.Delete(group);
            }
            catch (IOException)
            {
                // Busy until the moved process has exited.
                await Task.Delay(100);
            }
        }
    }

    private static Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>`ardentix cpu --csv` with temp folders and the loopback ping target; the score line on its error stream marks the end of the preparing phase.</summary>
    private sealed class CpuRunProcess : IDisposable
    {
        private readonly TempFolder _home = new();
        private readonly Process _process;
        private readonly TaskCompletionSource _prepared = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly System.Text.StringBuilder _messages = new();
        private readonly Task<string> _output;
        private bool _disposed;

        public CpuRunProcess(params string[] args)
        {
            var start = new ProcessStartInfo(BuiltApp.Program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string arg in ((string[])["cpu", .. args.Contains("--json") ? [] : (string[])["--csv"]]).Concat(args))
                start.ArgumentList.Add(arg);
            BuiltApp.Seal(start, _home.Path);
            _process = new Process { StartInfo = start };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (_messages)
                    _messages.AppendLine(e.Data);
                if (e.Data.StartsWith("Score:", StringComparison.Ordinal))
                    _prepared.TrySetResult();
            };
            _process.Start();
            _process.BeginErrorReadLine();
            _output = _process.StandardOutput.ReadToEndAsync();
        }

        public int Id => _process.Id;

        public Task WaitUntilPreparedAsync() => _prepared.Task.WaitAsync(RealTimePatience.Limit);

        public async Task<(string[] Rows, string Summary)> FinishAsync()
        {
            string output = await _output.WaitAsync(RealTimePatience.Limit);
            await _process.WaitForExitAsync().WaitAsync(RealTimePatience.Limit);
            Assert.Equal(0, _process.ExitCode);
            lock (_messages)
                return ([.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)], _messages.ToString());
        }

        /// <summary>Everything the run printed on its output, once it ended well.</summary>
        public async Task<string> FinishOutputAsync()
        {
            string output = await _output.WaitAsync(RealTimePatience.Limit);
            await _process.WaitForExitAsync().WaitAsync(RealTimePatience.Limit);
            Assert.Equal(0, _process.ExitCode);
            return output;
        }

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _home.Dispose();
        }
    }
}
