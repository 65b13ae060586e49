using System.Diagnostics;
using System.Globalization;
using Ardentix.Sensors;
using Ardentix.Tests.Sensors;

namespace Ardentix.Bench;

/// <summary>
/// The telemetry sampler: the time and managed bytes of one whole sample on the laptop fixture
/// tree, then on this machine, the share of the processor taken by other processes while a load
/// runs on every processor, read by the sampler and by vmstat over the same seconds.
/// </summary>
internal static class TelemetryBench
{
    private const int Warmup = 200;
    private static int Samples => BenchOptions.Pick(5000, 500);
    private static int PeerSeconds => BenchOptions.Pick(3, 1);

    public static int Run()
    {
        var c = CultureInfo.InvariantCulture;
        using (SysfsFixture laptop = SysfsFixture.IntelLaptop())
        using (var sampler = new TelemetrySampler(laptop.Sys, "/proc", Environment.ProcessorCount))
        {
            long at = Stopwatch.GetTimestamp();
            for (int i = 0; i < Warmup; i++)
                sampler.Sample(at += Stopwatch.Frequency);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Samples; i++)
                sampler.Sample(at += Stopwatch.Frequency);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The reads run on the sampler's reading thread: their bytes are counted there, by a
            // job on a worker of the benchmark's own, where the sample reads in place.
            long readBytes = 0;
            using (var worker = new Ardentix.Sensors.SensorWorker("bench reads"))
            {
                worker.Run(() =>
                {
                    // The worker's read buffer grows once, to the longest file.
                    for (int i = 0; i < Warmup; i++)
                        sampler.Sample(at += Stopwatch.Frequency);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < Samples; i++)
                        sampler.Sample(at += Stopwatch.Frequency);
                    readBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                });
            }
            Console.WriteLine(string.Create(c, $"telemetry_sample_us={seconds / Samples * 1e6:0.0}"));
            Console.WriteLine(string.Create(c, $"telemetry_bytes_per_sample={(double)bytes / Samples:0.##}"));
            Console.WriteLine(string.Create(c, $"telemetry_read_bytes_per_sample={(double)readBytes / Samples:0.##}"));
        }

        return MeasureContention(c);
    }

    /// <summary>
    /// A load on every processor from another process, measured both ways. vmstat's busy share
    /// (us + sy) counts this benchmark too, which only samples, so the two should agree within a few points.
    /// </summary>
    private static int MeasureContention(CultureInfo c)
    {
        string? load = Which("stress-ng");
        if (load is null || Which("vmstat") is null)
        {
            Console.Error.WriteLine("stress-ng or vmstat is not installed (apt-get install stress-ng procps): the contention comparison is skipped");
            return 0;
        }

        using TelemetrySampler sampler = TelemetrySampler.ForMachine(Environment.GetEnvironmentVariable);
        using Process stress = Start(load, "--cpu", "0", "--timeout", $"{PeerSeconds + 3}s", "--quiet");
        // Let every stressor start before either side measures.
        Task.Delay(TimeSpan.FromSeconds(1)).GetAwaiter().GetResult();
        using Process vmstat = Start("vmstat", "-n", $"{PeerSeconds}", "2");
        sampler.Sample();
        // vmstat's first line is since boot; its second covers the next PeerSeconds.
        string? line = null;
        int lines = 0;
        while (vmstat.StandardOutput.ReadLine() is string next)
        {
            if (next.TrimStart().Length > 0 && char.IsAsciiDigit(next.TrimStart()[0]) && ++lines == 1)
                continue;
            if (lines == 2)
            {
                line = next;
                break;
            }
        }
        TelemetrySample sample = sampler.Sample();
        vmstat.WaitForExit();
        stress.WaitForExit();
        if (line is null)
        {
            Console.Error.WriteLine("vmstat printed no interval line");
            return 1;
        }

        string[] columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // procs r b, memory swpd free buff cache, swap si so, io bi bo, system in cs, cpu us sy id wa st
        double busy = double.Parse(columns[12], c) + double.Parse(columns[13], c);
        double steal = columns.Length > 16 ? double.Parse(columns[16], c) : double.NaN;
        Console.WriteLine(string.Create(c, $"telemetry_others_percent={sample.OthersCpuPercent:0.0}"));
        Console.WriteLine(string.Create(c, $"vmstat_busy_percent={busy:0.0}"));
        Console.WriteLine(string.Create(c, $"telemetry_steal_percent={sample.StealPercent:0.0}"));
        Console.WriteLine(string.Create(c, $"vmstat_steal_percent={steal:0.0}"));
        Console.WriteLine(string.Create(c, $"telemetry_pressure_percent={sample.PressurePercent:0.0}"));
        return 0;
    }

    private static Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
    }

    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
