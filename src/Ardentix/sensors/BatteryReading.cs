namespace Ardentix.Sensors;

/// <summary>One reading of the machine's battery.</summary>
/// <param name="Present">False on a machine without a battery; the other values are then their defaults.</param>
/// <param name="TemperatureTenths">Tenths of a degree Celsius; 0 when the battery reports none (see <see cref="HasTemperature"/>).</param>
/// <param name="Level">Charge in percent; -1 when unknown.</param>
/// <param name="Charging">True while the battery is being charged.</param>
/// <param name="Source">What charges it; <see cref="PowerSource.None"/> when it is not charging.</param>
public readonly record struct BatteryReading(bool Present, int TemperatureTenths, float Level, bool Charging, PowerSource Source)
{
    public static BatteryReading NoBattery => new(false, 0, -1, false, PowerSource.None);

    /// <summary>True when the battery gave a temperature a battery can have (above freezing, below 150 °C): 0 is then a reading, not a missing one.</summary>
    public bool HasTemperature { get; init; }

    /// <summary>The temperature in degrees Celsius, or null when there is none to show.</summary>
    public float? TemperatureC => HasTemperature ? TemperatureTenths / 10f : null;
}
