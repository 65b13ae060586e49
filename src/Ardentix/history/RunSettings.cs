namespace Ardentix.History;

/// <summary>The settings a run used; what does not apply to its kind stays null.</summary>
public sealed record RunSettings
{
    public int? Threads { get; init; }

    /// <summary>Seconds between two points.</summary>
    public double? SamplingTime { get; init; }

    /// <summary>Seconds of the preparing phase.</summary>
    public int? PreparingTime { get; init; }

    public int? ParticleCount { get; init; }

    public int? FileSizeMB { get; init; }

    public int? FileCount { get; init; }

    /// <summary>Storage runs: "cached" or "direct"; CPU runs and throttling tests: the load ("trig", "vector", "memory").</summary>
    public string? Mode { get; init; }

    /// <summary>Throttling tests: the share of the device's performance a second counts as throttled below.</summary>
    public int? BelowPercent { get; init; }

    /// <summary>"mains", "battery" or null where the machine does not say.</summary>
    public string? PowerSource { get; init; }
}
