using Ardentix.Engine;
using Ardentix.Sensors;

namespace Ardentix.History;

/// <summary>What every saved run carries about where it ran: the app's version and the power source.</summary>
public static class RunContext
{
    /// <summary>The app's version as the build stamps it.</summary>
    public static string AppVersion => Platform.AppVersion.Text;

    /// <summary>The text a run's power source has when the machine does not say (no battery to read).</summary>
    public const string UnknownPowerSource = "unknown";

    /// <summary>"battery" when a battery is present and nothing charges it, "mains" when one is present and charged, "unknown" without a battery: nothing then says how the machine is fed.</summary>
    public static string PowerSourceOf(BatteryReading battery) =>
        !battery.Present ? UnknownPowerSource
        : battery.Source == Sensors.PowerSource.None && !battery.Charging ? "battery" : "mains";

    /// <summary>How a run's power source reads in a sentence: "on mains", "power source unknown".</summary>
    public static string PowerNote(string power) => power == UnknownPowerSource ? "power source unknown" : "on " + power;

    /// <summary>The power source now, from the scene's power supply; null where the scene has none.</summary>
    public static string? PowerSourceOf(ServiceRegistry services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.TryGet<LinuxPowerSupply>(out var supply) ? PowerSourceOf(supply.ReadBattery()) : null;
    }
}
