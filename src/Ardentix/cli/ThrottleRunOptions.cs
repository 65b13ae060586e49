namespace Ardentix.Cli;

/// <summary>How one command-line throttling test goes.</summary>
/// <param name="Seconds">Length of the run.</param>
/// <param name="BelowPercent">A second counts as throttled below this share of the machine's performance.</param>
public sealed record ThrottleRunOptions(int Seconds, int BelowPercent)
{
    /// <summary>What the workers compute.</summary>
    public Runs.CpuLoadKind Load { get; init; } = Ardentix.Runs.CpuLoadKind.Trig;

    /// <summary>Ends the run at the first wrong batch result.</summary>
    public bool StopOnError { get; init; }

    /// <summary>Wrong results on purpose (tests only).</summary>
    internal Runs.FaultPlan? Faults { get; init; }
}
