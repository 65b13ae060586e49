namespace Ardentix.Sensors;

/// <summary>
/// What the sensors showed over one sampling interval. Every figure is null where its source is
/// missing or has no previous reading to take a rate from: a missing sensor never reads as 0.
/// A plain value, copied whole, so taking one allocates nothing.
/// </summary>
public struct TelemetrySample
{
    /// <summary>Stopwatch timestamp of the reading, the time base the CPU and GPU points share.</summary>
    public long Timestamp { get; set; }

    /// <summary>Seconds since the reading before; 0 for the first one.</summary>
    public double IntervalSeconds { get; set; }

    public double? ClockMeanMHz { get; set; }

    public double? ClockLowestMHz { get; set; }

    /// <summary>The highest maximum clock of the processors.</summary>
    public double? ClockMaxMHz { get; set; }

    public double? ClockBaseMHz { get; set; }

    /// <summary>Mean over the processors of each one's clock as a share of its own maximum (hybrid processors differ).</summary>
    public double? ClockPercentOfMax { get; set; }

    public double? ClockLowestPercentOfMax { get; set; }

    public double? ClockPercentOfBase { get; set; }

    public double? TemperatureC { get; set; }

    public double? PassiveTripC { get; set; }

    public double? CriticalTripC { get; set; }

    /// <summary>Thermal throttle events in the interval (core events of every processor and package events).</summary>
    public long? ThrottleEvents { get; set; }

    /// <summary>Thermal throttle events since the sampler started.</summary>
    public long? ThrottleEventsTotal { get; set; }

    public long? ThrottleTimeMs { get; set; }

    /// <summary>Power-limit events in the interval (core and package power_limit_count), where the kernel counts them.</summary>
    public long? PowerLimitEvents { get; set; }

    public double? PackageWatts { get; set; }

    public double? PowerLimitLongW { get; set; }

    public double? PowerLimitShortW { get; set; }

    /// <summary>Share of all processor time that other processes used, in percent.</summary>
    public double? OthersCpuPercent { get; set; }

    public double? StealPercent { get; set; }

    /// <summary>CPU pressure "some": share of the interval in which some task waited for a processor.</summary>
    public double? PressurePercent { get; set; }

    /// <summary>Share of the processors' time the cgroup's CPU quota held this process back.</summary>
    public double? QuotaThrottledPercent { get; set; }

    public bool? OnBattery { get; set; }

    /// <summary>Share of the load's worker threads' wall time spent on a processor, in percent; null without a load.</summary>
    public double? WorkersOnCpuPercent { get; set; }

    /// <summary>Share of their wall time spent runnable in a run queue, waiting for a processor (the quota's hold counts here).</summary>
    public double? WorkersWaitingPercent { get; set; }

    /// <summary>The rest of their wall time: neither on a processor nor waiting for one (stopped, frozen, unreported steal).</summary>
    public double? WorkersNotRunningPercent { get; set; }

    public double? GpuClockMHz { get; set; }

    public double? GpuMaxClockMHz { get; set; }

    public double? GpuTemperatureC { get; set; }

    public double? GpuPowerW { get; set; }

    public double? GpuBusyPercent { get; set; }

    /// <summary>The GPU's active throttle reasons; null where the driver has none to report.</summary>
    public GpuThrottleReasons? GpuThrottle { get; set; }
}
