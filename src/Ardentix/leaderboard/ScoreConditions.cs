using System.Globalization;
using System.Runtime.InteropServices;
using Ardentix.Runs;
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Leaderboard;

/// <summary>
/// What a score was made under, and whether it may stand on the shared board beside others: a
/// standard run (the shipped preparing and sampling times, every processor loaded while
/// preparing) on a machine that was not busy with other work while it prepared. The workers of
/// the run after the preparing phase do not enter the score, so they are recorded, not judged.
/// </summary>
public sealed record ScoreConditions
{
    /// <summary>Others may take this much of the processors while preparing (percent).</summary>
    public const double MostOthersPercent = 10;

    /// <summary>A hypervisor may take this much (percent).</summary>
    public const double MostStealPercent = 2;

    public required string AppVersion { get; init; }

    public int ScoreVersion { get; init; } = Leaderboard.ScoreVersion.Current;

    public required int Threads { get; init; }

    public required int ProcessorCount { get; init; }

    /// <summary>Workers that loaded the processors while preparing: one per processor.</summary>
    public required int PreparingThreads { get; init; }

    /// <summary>Seconds.</summary>
    public required double PreparingTime { get; init; }

    /// <summary>The shipped preparing and sampling times (seconds) a standard run keeps.</summary>
    public required (double Preparing, double Sampling) Standard { get; init; }

    /// <summary>Seconds.</summary>
    public required double SamplingTime { get; init; }

    /// <summary>"mains", "battery" or "unknown".</summary>
    public required string PowerSource { get; init; }

    public string? Governor { get; init; }

    public string? EnergyPerformancePreference { get; init; }

    public string? Kernel { get; init; }

    /// <summary>Other processes' share of the processors while preparing, percent; null when unread.</summary>
    public double? OthersPercent { get; init; }

    public double? StealPercent { get; init; }

    public double? QuotaThrottledPercent { get; init; }

    /// <summary>
    /// The slowest preparing worker's batches as a percentage of the median worker's; null where
    /// they were not counted. Recorded, not judged: on a processor with cores of two kinds the
    /// slower kind's workers are always behind, and that is the processor, not the run.
    /// </summary>
    public double? SlowestWorkerPercent { get; init; }

    /// <summary>Why the score is not comparable; empty when it is.</summary>
    public IReadOnlyList<string> Reasons => _reasons ??= Judge();

    public bool Comparable => Reasons.Count == 0;

    private IReadOnlyList<string>? _reasons;

    /// <summary>The reasons as one line: "not submitted: …".</summary>
    public string NotSubmittedLine => "not submitted: " + string.Join("; ", Reasons);

    /// <summary>
    /// The conditions of <paramref name="run"/> as its preparing phase ends: its settings, the
    /// preparing phase's mean telemetry (null where none was read), the power supply (null: none
    /// read), the cpufreq policy under <paramref name="sysRoot"/> and the shipped times a
    /// standard run keeps.
    /// </summary>
    public static ScoreConditions Of(CpuMonitorRun run, TelemetryReference? preparing, BatteryReading? battery, string? sysRoot,
        (double Preparing, double Sampling) standard)
    {
        ArgumentNullException.ThrowIfNull(run);
        CpuFrequencyPolicy policy = CpuFrequencyPolicy.Read(sysRoot ?? "/sys");
        return new ScoreConditions
        {
            AppVersion = Platform.AppVersion.Text,
            Threads = run.Threads,
            ProcessorCount = run.ProcessorCount,
            PreparingThreads = run.ProcessorCount,
            PreparingTime = run.PreparingSeconds,
            Standard = standard,
            SamplingTime = run.UserSamplingSeconds,
            PowerSource = battery is { } reading ? History.RunContext.PowerSourceOf(reading) : History.RunContext.UnknownPowerSource,
            Governor = policy.Governor,
            EnergyPerformancePreference = policy.EnergyPerformancePreference,
            Kernel = RuntimeInformation.OSDescription,
            OthersPercent = preparing?.OthersCpuPercent,
            StealPercent = preparing?.StealPercent,
            QuotaThrottledPercent = preparing?.QuotaThrottledPercent,
            SlowestWorkerPercent = run.PreparingWorkerBalance?.SlowestPercentOfMedian,
        };
    }

    private List<string> Judge()
    {
        var reasons = new List<string>();
        (double shippedPreparing, double shippedSampling) = Standard;
        if (PreparingThreads < ProcessorCount)
            reasons.Add($"the preparing phase loaded {PreparingThreads} of {ProcessorCount} processors");
        if (Math.Abs(PreparingTime - shippedPreparing) > 1e-6)
            reasons.Add($"a preparing time of {Number(PreparingTime)} s (the standard is {Number(shippedPreparing)} s)");
        if (Math.Abs(SamplingTime - shippedSampling) > 1e-6)
            reasons.Add($"a sampling time of {Number(SamplingTime)} s (the standard is {Number(shippedSampling)} s)");
        if (OthersPercent > MostOthersPercent)
            reasons.Add($"other processes took {Number(OthersPercent.Value)} % of the processors while preparing (at most {Number(MostOthersPercent)} %)");
        if (StealPercent > MostStealPercent)
            reasons.Add($"the hypervisor took {Number(StealPercent.Value)} % while preparing (at most {Number(MostStealPercent)} %)");
        if (QuotaThrottledPercent > 0)
            reasons.Add($"a processor quota throttled the load {Number(QuotaThrottledPercent.Value)} % of the time while preparing");
        return reasons;
    }

    private static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
