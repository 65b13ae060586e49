using Ardentix.Engine;
using Ardentix.Sensors;

namespace Ardentix.History;

/// <summary>What every saved run carries about where it ran: the app's version and the power source.</summary>
public static class RunContext
{
    /// <summary>The app's version as the build stamps it.</summary>
    public static string AppVersion => Platform.AppVersion.Text;

    /// <summary>"battery" when a battery is present and nothing charges it, "mains" otherwise (a machine without a battery runs on mains).</summary>
    public static string PowerSourceOf(BatteryReading battery) =>
        battery.Present && battery.Source == Sensors.PowerSource.None && !battery.Charging ? "battery" : "mains";

    /// <summary>The power source now, from the scene's power supply; null where the scene has none.</summary>
    public static string? PowerSourceOf(ServiceRegistry services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return services.TryGet<LinuxPowerSupply>(out var supply) ? PowerSourceOf(supply.ReadBattery()) : null;
    }
}
