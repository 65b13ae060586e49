using System.Diagnostics;
using System.Globalization;

namespace Ardentix.Sensors;

/// <summary>
/// NVIDIA cards through nvidia-smi where it is installed: its query of the graphics clock, its
/// maximum, the temperature, the power draw and the active throttle reasons. Started without a
/// shell, at most once a second, on the sampler's thread (never the frame thread), and given up
/// on after two seconds; between runs the last answer stands. Starting a process allocates, so
/// this is the one source that does: only on machines that have the program.
/// </summary>
internal sealed class NvidiaSmiReader : ITelemetryReader
{
    internal const string Query = "--query-gpu=clocks.gr,clocks.max.gr,temperature.gpu,power.draw,clocks_throttle_reasons.active";

    private static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly string? _program;
    private long _lastRun;
    private (double? Clock, double? Max, double? Temperature, double? Power, GpuThrottleReasons? Reasons)? _last;
    private string? _problem;

    /// <param name="program">The nvidia-smi to run, when it exists.</param>
    /// <param name="lookUpPath">Without <paramref name="program"/>, look nvidia-smi up on PATH.</param>
    public NvidiaSmiReader(string? program, bool lookUpPath)
    {
        _program = program is not null
            ? (File.Exists(program) ? program : null)
            : lookUpPath
                ? (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
                    .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "nvidia-smi")).FirstOrDefault(File.Exists)
                : null;
    }

    public void Read(ref TelemetrySample sample)
    {
        if (_program is null)
            return;
        long now = Stopwatch.GetTimestamp();
        if (_last is null || Stopwatch.GetElapsedTime(_lastRun, now) >= MinInterval)
        {
            _lastRun = now;
            Run();
        }
        if (_last is not { } last)
            return;
        // The DRM card's own files, where present, come first.
        sample.GpuClockMHz ??= last.Clock;
        sample.GpuMaxClockMHz ??= last.Max;
        sample.GpuTemperatureC ??= last.Temperature;
        sample.GpuPowerW ??= last.Power;
        sample.GpuThrottle ??= last.Reasons;
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        if (_program is null)
        {
            sources.Add(SensorSource.Missing("nvidiaSmi", "nvidia-smi", "", "nvidia-smi is not installed (it comes with NVIDIA's driver; other cards are read from /sys/class/drm)"));
            return;
        }
        sources.Add(_last is { } last
            ? new SensorSource("nvidiaSmi", true, _program, last.Clock, "MHz", null)
            : SensorSource.Missing("nvidiaSmi", _program, "MHz", _problem ?? "no answer yet"));
    }

    public void Dispose()
    {
    }

    /// <summary>One CSV line of the query (no header, no units): clock, max clock, °C, W, reasons bit mask.</summary>
    internal static (double?, double?, double?, double?, GpuThrottleReasons?)? Parse(string line)
    {
        string[] cells = line.Split(',', StringSplitOptions.TrimEntries);
        if (cells.Length < 5)
            return null;
        return (Number(cells[0]), Number(cells[1]), Number(cells[2]), Number(cells[3]), Reasons(cells[4]));
    }

    private void Run()
    {
        try
        {
            var start = new ProcessStartInfo(_program!)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(Query);
            start.ArgumentList.Add("--format=csv,noheader,nounits");
            using Process process = Process.Start(start) ?? throw new InvalidOperationException("nvidia-smi did not start");
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                _problem = "nvidia-smi did not answer within 2 s";
                return;
            }
            string first = output.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
            _last = Parse(first);
            _problem = _last is null ? "nvidia-smi gave no reading: " + first.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _problem = "nvidia-smi could not be run: " + e.Message;
        }
    }

    // "[N/A]" and "[Not Supported]" are how nvidia-smi says a figure is missing.
    private static double? Number(string cell) =>
        double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : null;

    // The bits of nvmlClocksThrottleReasons: 0x4 software power cap, 0x20 software thermal,
    // 0x40 hardware thermal, 0x80 hardware power brake, 0x8 hardware slowdown.
    private static GpuThrottleReasons? Reasons(string cell)
    {
        string hex = cell.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? cell[2..] : cell;
        if (!ulong.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong bits))
            return null;
        GpuThrottleReasons reasons = GpuThrottleReasons.None;
        if ((bits & 0x4) != 0 || (bits & 0x80) != 0)
            reasons |= GpuThrottleReasons.PowerLimit;
        if ((bits & 0x20) != 0 || (bits & 0x40) != 0)
            reasons |= GpuThrottleReasons.Thermal;
        if ((bits & 0x8) != 0)
            reasons |= GpuThrottleReasons.Other;
        return reasons;
    }
}
