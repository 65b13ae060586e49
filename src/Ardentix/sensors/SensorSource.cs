namespace Ardentix.Sensors;

/// <summary>
/// One source of the sensor list: what it measures, whether this machine has it, the file it is
/// read from, its current value, and where it is missing, why (and how to enable it where one can).
/// </summary>
public sealed record SensorSource(string Kind, bool Available, string Path, double? Value, string Unit, string? Reason)
{
    public static SensorSource Missing(string kind, string path, string unit, string reason) => new(kind, false, path, null, unit, reason);

    /// <summary>What the source measures, in words for a person (the kind is the key scripts read).</summary>
    public string Name => Kind switch
    {
        "cpuClock" => "Processor clock",
        "cpuClockMax" => "Processor maximum clock",
        "cpuClockBase" => "Processor base clock",
        "cpuTemperature" => "Processor temperature",
        "passiveTrip" => "Passive cooling point",
        "criticalTrip" => "Critical temperature",
        "throttleEvents" => "Throttle events",
        "packagePower" => "Processor power",
        "powerLimitLongTerm" => "Long-term power limit",
        "powerLimitShortTerm" => "Short-term power limit",
        "gpuClock" => "Graphics clock",
        "gpuClockMax" => "Graphics maximum clock",
        "gpuBusy" => "Graphics busy",
        "gpuTemperature" => "Graphics temperature",
        "gpuPower" => "Graphics power",
        "gpuThrottleReasons" => "Graphics throttle reasons",
        "nvidiaSmi" => "NVIDIA clock (nvidia-smi)",
        "othersCpu" => "Other processes' processor use",
        "steal" => "Time taken by the host (steal)",
        "cpuPressure" => "Processor pressure",
        "cpuQuota" => "Processor quota throttling",
        "powerSource" => "Power source",
        _ => Kind,
    };

    /// <summary>"n/a" for a value read but impossible, "missing" for a sensor this machine lacks.</summary>
    public string State => Reason?.StartsWith(SensorRange.OutOfRange, StringComparison.Ordinal) == true ? "n/a" : "missing";

    /// <summary>
    /// The same source with an impossible value (a negative clock or temperature, 1e61, an
    /// overflowing file's ±9.2e15 MHz) taken out: it is then missing with the reason "out of range".
    /// </summary>
    public SensorSource Checked() =>
        Available && Value is double v && !SensorRange.IsPossible(Unit, v)
            ? Missing(Kind, Path, Unit, $"{SensorRange.OutOfRange} (read {v.ToString("G4", System.Globalization.CultureInfo.InvariantCulture)} {Unit})")
            : this;
}
