namespace Ardentix.Sensors;

/// <summary>One reading of the machine's battery.</summary>
/// <param name="Present">False on a machine without a battery; the other values are then their defaults.</param>
/// <param name="TemperatureTenths">Tenths of a degree Celsius; 0 when the battery reports none.</param>
/// <param name="Level">Charge in percent; -1 when unknown.</param>
/// <param name="Charging">True while the battery is being charged.</param>
/// <param name="Source">What charges it; <see cref="PowerSource.None"/> when it is not charging.</param>
public readonly record struct BatteryReading(bool Present, int TemperatureTenths, float Level, bool Charging, PowerSource Source)
{
    public static BatteryReading NoBattery => new(false, 0, -1, false, PowerSource.None);

    /// <summary>Degrees Celsius; 0 when the battery reports none.</summary>
    public float TemperatureC => TemperatureTenths / 10f;
}
