namespace Ardentix.Cli;

/// <summary>How one command-line CPU run goes; null values take the stored settings.</summary>
public sealed record CpuRunOptions
{
    public const double DefaultSeconds = 60;

    /// <summary>Workers after the preparing phase; null means one per processor.</summary>
    public int? Threads { get; init; }

    /// <summary>Seconds of load after the preparing phase.</summary>
    public double Seconds { get; init; } = DefaultSeconds;

    /// <summary>Seconds of the preparing phase; null keeps the stored setting.</summary>
    public int? PreparingTime { get; init; }

    /// <summary>Seconds between two points; null keeps the stored setting.</summary>
    public float? SamplingTime { get; init; }

    /// <summary>Hands the score to the leaderboard record and keeps it as the device's best.</summary>
    public bool Submit { get; init; }

    /// <summary>What the workers compute; only trig makes a score.</summary>
    public Runs.CpuLoadKind Load { get; init; } = Ardentix.Runs.CpuLoadKind.Trig;

    /// <summary>Ends the run at the first wrong batch result.</summary>
    public bool StopOnError { get; init; }

    /// <summary>Wrong results on purpose (tests only).</summary>
    internal Runs.FaultPlan? Faults { get; init; }

    /// <summary>Repeats the preparing measurement this many times (up to 3 × while the scores vary too much); null for one run with its load.</summary>
    public int? Runs { get; init; }

    /// <summary>With <see cref="Runs"/>: the coefficient of variation in percent the scores must stay within; null for the default.</summary>
    public double? MaxCvPercent { get; init; }

    /// <summary>The stability in percent below which the run fails with its own exit code; null for no such gate.</summary>
    public double? FailBelow { get; init; }
}
