using System.Diagnostics;

namespace Ardentix.Sensors;

/// <summary>
/// The battery as the power-supply entries of /sys under a root folder show it ("/" on a real
/// machine, a fixture folder in tests). A reading is kept for a short while: on many laptops each
/// battery file is a slow firmware call, and the frame thread reads it several times a step. The
/// list of supplies is kept longer and its files stay open, so that a reading allocates nothing.
/// </summary>
public sealed class LinuxPowerSupply
{
    internal const int AttributeBufferSize = 128;

    private readonly string _folder;
    private readonly long _maxAgeTicks;
    private readonly long _listingMaxAgeTicks;
    private readonly byte[] _buffer = new byte[AttributeBufferSize];
    private readonly Lock _lock = new();
    private BatteryReading _last;
    private long _lastTaken;
    private bool _hasLast;
    private Supply[] _supplies = [];
    private long _listedAt;
    private bool _listed;

    /// <param name="systemRoot">The folder that stands for "/".</param>
    /// <param name="maxAge">How long a reading is answered again; zero reads afresh on every call.</param>
    /// <param name="listingMaxAge">
    /// How long the list of supplies is used before the folder is listed again (a battery put in or
    /// a charger that brings its own entry shows after that); zero lists it on every reading.
    /// </param>
    public LinuxPowerSupply(string systemRoot, TimeSpan maxAge = default, TimeSpan listingMaxAge = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(systemRoot);
        _folder = Path.Combine(systemRoot, "sys/class/power_supply");
        _maxAgeTicks = Ticks(maxAge);
        _listingMaxAgeTicks = Ticks(listingMaxAge);
    }

    public static LinuxPowerSupply ThisMachine { get; } = new("/", TimeSpan.FromMilliseconds(500), TimeSpan.FromMinutes(5));

    public BatteryReading ReadBattery()
    {
        lock (_lock)
        {
            long now = Stopwatch.GetTimestamp();
            if (_hasLast && now - _lastTaken < _maxAgeTicks)
                return _last;
            if (!_listed || now - _listedAt >= _listingMaxAgeTicks)
            {
                List();
                _listedAt = now;
                _listed = true;
            }
            _last = ReadBatteryFiles();
            _lastTaken = now;
            _hasLast = true;
            return _last;
        }
    }

    private static long Ticks(TimeSpan age) => age == TimeSpan.MaxValue ? long.MaxValue : (long)(age.TotalSeconds * Stopwatch.Frequency);

    private void List()
    {
        foreach (Supply old in _supplies)
            old.Dispose();
        string[] entries = SystemFiles.Entries(_folder);
        // A machine without supplies, listed on every reading, then allocates nothing.
        Supply[] supplies = entries.Length == 0 ? [] : new Supply[entries.Length];
        for (int i = 0; i < entries.Length; i++)
            supplies[i] = new Supply(entries[i]);
        _supplies = supplies;
    }

    private BatteryReading ReadBatteryFiles()
    {
        byte[] b = _buffer;
        foreach (Supply supply in _supplies)
        {
            // A wireless mouse's or a headset's battery has the scope "Device": it is not the machine's.
            if (!supply.Type.Is("Battery"u8, b) || supply.Scope.Is("Device"u8, b))
                continue;

            // A temperature at or below freezing or past 150 °C is a broken sensor, not a reading.
            bool hasTemperature = supply.Temp.TryReadInt(b, out int t) && t is > 0 and <= 1500;
            bool charging = supply.Status.Is("Charging"u8, b);
            return new BatteryReading(true, hasTemperature ? t : 0, Level(supply), charging, charging ? Source() : PowerSource.None)
            {
                HasTemperature = hasTemperature,
            };
        }
        return BatteryReading.NoBattery;
    }

    private float Level(Supply battery)
    {
        byte[] b = _buffer;
        if (battery.Capacity.TryReadInt(b, out int percent))
            return percent;
        // Some batteries give only the charge or energy left and the full amount.
        if (battery.EnergyNow.TryReadCount(b, out long left) && battery.EnergyFull.TryReadCount(b, out long whole) && whole > 0)
            return (float)Math.Round(100.0 * left / whole);
        if (battery.ChargeNow.TryReadCount(b, out left) && battery.ChargeFull.TryReadCount(b, out whole) && whole > 0)
            return (float)Math.Round(100.0 * left / whole);
        return -1;
    }

    // The first supply that is plugged in says how; a charging battery with none found is on mains.
    private PowerSource Source()
    {
        byte[] b = _buffer;
        foreach (Supply supply in _supplies)
        {
            if (!supply.Online.Is("1"u8, b))
                continue;
            ReadOnlySpan<byte> type = supply.Type.ReadFirstLine(b);
            if (type.StartsWith("USB"u8))
                return PowerSource.Usb;
            if (type.SequenceEqual("Mains"u8))
                return PowerSource.Mains;
            if (type.SequenceEqual("Wireless"u8))
                return PowerSource.Wireless;
        }
        return PowerSource.Mains;
    }

    /// <summary>One entry of the folder and the files of it that are read.</summary>
    private sealed class Supply(string folder) : IDisposable
    {
        public SysfsAttribute Type { get; } = new(Path.Combine(folder, "type"));

        public SysfsAttribute Scope { get; } = new(Path.Combine(folder, "scope"));

        public SysfsAttribute Temp { get; } = new(Path.Combine(folder, "temp"));

        public SysfsAttribute Status { get; } = new(Path.Combine(folder, "status"));

        public SysfsAttribute Capacity { get; } = new(Path.Combine(folder, "capacity"));

        public SysfsAttribute EnergyNow { get; } = new(Path.Combine(folder, "energy_now"));

        public SysfsAttribute EnergyFull { get; } = new(Path.Combine(folder, "energy_full"));

        public SysfsAttribute ChargeNow { get; } = new(Path.Combine(folder, "charge_now"));

        public SysfsAttribute ChargeFull { get; } = new(Path.Combine(folder, "charge_full"));

        public SysfsAttribute Online { get; } = new(Path.Combine(folder, "online"));

        public void Dispose()
        {
            Type.Dispose();
            Scope.Dispose();
            Temp.Dispose();
            Status.Dispose();
            Capacity.Dispose();
            EnergyNow.Dispose();
            EnergyFull.Dispose();
            ChargeNow.Dispose();
            ChargeFull.Dispose();
            Online.Dispose();
        }
    }
}
