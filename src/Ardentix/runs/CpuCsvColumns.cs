namespace Ardentix.Runs;

/// <summary>The columns of a CPU run's points as CSV, shared by the command line's output and the history's export.</summary>
public static class CpuCsvColumns
{
    public const string Header = "t,latency,percent";

    /// <summary>The columns of each point's telemetry, empty where a source is missing.</summary>
    public const string TelemetryHeader = "cpuTimeLatency,clockMHz,clockPercentOfMax,temperatureC,powerW,throttleEvents,othersCpuPercent,stealPercent,quotaThrottledPercent,onBattery";
}
