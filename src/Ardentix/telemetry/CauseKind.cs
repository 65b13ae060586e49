namespace Ardentix.Telemetry;

/// <summary>What a cause of a slowdown is; <see cref="CauseFigure.Name"/> is its name in the JSON output.</summary>
public enum CauseKind
{
    Clock,
    ThrottleEvents,
    Temperature,
    Power,
    OtherProcesses,
    Quota,
    Steal,
    Battery,
    PowerLimitEvents,
    SlowerProcessor,
    WaitingForProcessor,
    NotRunning,
    None,
}
