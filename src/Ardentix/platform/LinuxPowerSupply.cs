using System.Diagnostics;
using System.Globalization;

namespace Ardentix.Platform;

/// <summary>
/// The battery as the power-supply entries of /sys under a root folder show it ("/" on a real
/// machine, a fixture folder in tests). A reading is kept for a short while: on many laptops each
/// battery file is a slow firmware call, and the frame thread reads it several times a step.
/// </summary>
public sealed class LinuxPowerSupply
{
    private readonly string _folder;
    private readonly long _maxAgeTicks;
    private BatteryReading _last;
    private long _lastTaken;
    private bool _hasLast;

    /// <param name="systemRoot">The folder that stands for "/".</param>
    /// <param name="maxAge">How long a reading is answered again; zero reads afresh on every call.</param>
    public LinuxPowerSupply(string systemRoot, TimeSpan maxAge = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(systemRoot);
        _folder = Path.Combine(systemRoot, "sys/class/power_supply");
        _maxAgeTicks = (long)(maxAge.TotalSeconds * Stopwatch.Frequency);
    }

    public static LinuxPowerSupply ThisMachine { get; } = new("/", TimeSpan.FromMilliseconds(500));

    public BatteryReading ReadBattery()
    {
        long now = Stopwatch.GetTimestamp();
        if (_hasLast && now - _lastTaken < _maxAgeTicks)
            return _last;
        _last = ReadBatteryFiles();
        _lastTaken = now;
        _hasLast = true;
        return _last;
    }

    private BatteryReading ReadBatteryFiles()
    {
        string[] supplies = SystemFiles.Entries(_folder);
        foreach (string supply in supplies)
        {
            // A wireless mouse's or a headset's battery has the scope "Device": it is not the machine's.
            if (Value(supply, "type") != "Battery" || Value(supply, "scope") == "Device")
                continue;

            int tenths = SystemFiles.TryReadInt(Path.Combine(supply, "temp"), out int t) ? t : 0;
            bool charging = Value(supply, "status") == "Charging";
            return new BatteryReading(true, tenths, Level(supply), charging, charging ? Source(supplies) : PowerSource.None);
        }
        return BatteryReading.NoBattery;
    }

    private static float Level(string battery)
    {
        if (SystemFiles.TryReadInt(Path.Combine(battery, "capacity"), out int percent))
            return percent;
        // Some batteries give only the charge or energy left and the full amount.
        foreach ((string now, string full) in ((string, string)[])[("energy_now", "energy_full"), ("charge_now", "charge_full")])
        {
            if (long.TryParse(Value(battery, now), NumberStyles.None, CultureInfo.InvariantCulture, out long left)
                && long.TryParse(Value(battery, full), NumberStyles.None, CultureInfo.InvariantCulture, out long whole) && whole > 0)
                return (float)Math.Round(100.0 * left / whole);
        }
        return -1;
    }

    // The first supply that is plugged in says how; a charging battery with none found is on mains.
    private static PowerSource Source(string[] supplies)
    {
        foreach (string supply in supplies)
        {
            if (Value(supply, "online") != "1")
                continue;
            string type = Value(supply, "type");
            if (type.StartsWith("USB", StringComparison.Ordinal))
                return PowerSource.Usb;
            if (type == "Mains")
                return PowerSource.Mains;
            if (type == "Wireless")
                return PowerSource.Wireless;
        }
        return PowerSource.Mains;
    }

    private static string Value(string supply, string name) => SystemFiles.ReadFirstLine(Path.Combine(supply, name));
}
