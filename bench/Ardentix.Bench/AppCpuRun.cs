using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ardentix.Bench;

/// <summary>
/// One `ardentix --verbose cpu --json` run, as a user starts it, with a benchmark's folders: when
/// its measured load began (the log line the run writes then, on the error stream), its processor
/// time so far (/proc/PID/stat), and its JSON document once it has ended.
/// </summary>
internal sealed class AppCpuRun : IDisposable
{
    private const string LoadedLine = "TestAllResource()";

    private readonly BenchHome _home;
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly ManualResetEventSlim _loaded = new();
    private long _loadedAt;

    private AppCpuRun(BenchHome home, Process process)
    {
        _home = home;
        _process = process;
    }

    public int Pid => _process.Id;

    /// <param name="threads">Workers of the measured load.</param>
    /// <param name="preparing">Seconds of the preparing phase.</param>
    /// <param name="seconds">Seconds of the measured load.</param>
    /// <param name="sysRoot">A /sys tree to read the sensors from instead of the machine's; null for the machine's.</param>
    public static AppCpuRun Start(string name, int threads, int preparing, double seconds, string? sysRoot = null)
    {
        var home = new BenchHome(name);
        AppUnderTest.SeedPastFirstLaunch(home);
        ProcessStartInfo start = AppUnderTest.StartInfo(home, AppUnderTest.Dll, ["--verbose", "cpu", "--threads", threads.ToString(CultureInfo.InvariantCulture),
            "--preparing", preparing.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--sampling", "0.5", "--json"]);
        if (sysRoot is not null)
        {
            start.Environment[Sensors.TelemetrySampler.SysfsRootVariable] = sysRoot;
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        var run = new AppCpuRun(home, process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (run._out)
                {
                    run._out.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null && !run._loaded.IsSet && e.Data.Contains(LoadedLine, StringComparison.Ordinal))
            {
                run._loadedAt = Stopwatch.GetTimestamp();
                run._loaded.Set();
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the measured load to begin; false when the run ended or took too long.</summary>
    public bool WaitForLoad(TimeSpan timeout) => _loaded.Wait(timeout);

    /// <summary>Seconds of the measured load at the Stopwatch timestamp <paramref name="at"/> (now by default), on the run's own clock within a frame.</summary>
    public double LoadSeconds(long at = 0) => Stopwatch.GetElapsedTime(_loadedAt, at == 0 ? Stopwatch.GetTimestamp() : at).TotalSeconds;

    /// <summary>Sleeps until the measured load has run <paramref name="seconds"/>.</summary>
    public void Until(double seconds)
    {
        double left = seconds - LoadSeconds();
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>The run's user and system time so far, in seconds (clock ticks of 1/100 s).</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText($"/proc/{Pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Waits for the run's end and parses what it printed.</summary>
    public JsonDocument Finish(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            throw new TimeoutException("The app's run did not end in time.");
        }

        _process.WaitForExit();
        lock (_out)
        {
            return JsonDocument.Parse(_out.ToString());
        }
    }

    public void Dispose()
    {
        AppUnderTest.Stop(_process);
        _loaded.Dispose();
        _home.Dispose();
    }
}
