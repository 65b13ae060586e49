namespace Ardentix.Sensors;

/// <summary>
/// One source of the sensor list: what it measures, whether this machine has it, the file it is
/// read from, its current value, and where it is missing, why (and how to enable it where one can).
/// </summary>
public sealed record SensorSource(string Kind, bool Available, string Path, double? Value, string Unit, string? Reason)
{
    public static SensorSource Missing(string kind, string path, string unit, string reason) => new(kind, false, path, null, unit, reason);
}
