namespace Ardentix.Sensors;

/// <summary>
/// The values a working sensor can give, per unit. A file outside them (a driver's overflow, an
/// unset register read as 0 or -1) is no reading: the sample drops it and the sensor list says why.
/// </summary>
public static class SensorRange
{
    public const string OutOfRange = "out of range";

    // No processor or graphics clock reaches 100 GHz; no chip runs at or below 0 °C or past 200 °C
    // while working; no machine draws more than 10 kW.
    private const double MaxClockMHz = 100_000;
    private const double MaxTemperatureC = 200;
    private const double MaxWatts = 10_000;

    public static bool IsPossible(string unit, double value) => double.IsFinite(value) && unit switch
    {
        "MHz" => value > 0 && value <= MaxClockMHz,
        "°C" => value > 0 && value <= MaxTemperatureC,
        "W" => value >= 0 && value <= MaxWatts,
        _ => true,
    };

    /// <summary>The sample with every impossible value made unknown; a share of a clock goes with its clock.</summary>
    public static void Clean(ref TelemetrySample sample)
    {
        sample.ClockMeanMHz = Possible(sample.ClockMeanMHz, "MHz");
        sample.ClockLowestMHz = Possible(sample.ClockLowestMHz, "MHz");
        sample.ClockMaxMHz = Possible(sample.ClockMaxMHz, "MHz");
        sample.ClockBaseMHz = Possible(sample.ClockBaseMHz, "MHz");
        if (sample.ClockMeanMHz is null || sample.ClockLowestMHz is null || sample.ClockMaxMHz is null)
            (sample.ClockPercentOfMax, sample.ClockLowestPercentOfMax) = (null, null);
        if (sample.ClockMeanMHz is null || sample.ClockBaseMHz is null)
            sample.ClockPercentOfBase = null;
        sample.TemperatureC = Possible(sample.TemperatureC, "°C");
        sample.PassiveTripC = Possible(sample.PassiveTripC, "°C");
        sample.CriticalTripC = Possible(sample.CriticalTripC, "°C");
        sample.PackageWatts = Possible(sample.PackageWatts, "W");
        sample.PowerLimitLongW = Possible(sample.PowerLimitLongW, "W");
        sample.PowerLimitShortW = Possible(sample.PowerLimitShortW, "W");
        sample.GpuClockMHz = Possible(sample.GpuClockMHz, "MHz");
        sample.GpuMaxClockMHz = Possible(sample.GpuMaxClockMHz, "MHz");
        sample.GpuTemperatureC = Possible(sample.GpuTemperatureC, "°C");
        sample.GpuPowerW = Possible(sample.GpuPowerW, "W");
    }

    private static double? Possible(double? value, string unit) => value is double v && !IsPossible(unit, v) ? null : value;
}
