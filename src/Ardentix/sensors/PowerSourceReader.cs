namespace Ardentix.Sensors;

/// <summary>Mains or battery, from the power-supply class: on battery when no charger is online and a battery discharges.</summary>
internal sealed class PowerSourceReader : ITelemetryReader
{
    private readonly byte[] _buffer = new byte[64];
    private readonly SensorFile[] _chargersOnline;
    private readonly SensorFile[] _batteryStatus;
    private readonly string _folder;

    public PowerSourceReader(string sysRoot)
    {
        _folder = Path.Combine(sysRoot, "class/power_supply");
        var chargers = new List<SensorFile>();
        var batteries = new List<SensorFile>();
        foreach (string supply in SystemFiles.Entries(_folder))
        {
            string type = SystemFiles.ReadFirstLine(Path.Combine(supply, "type"));
            if (type == "Battery")
            {
                // A mouse's or headset's battery has the scope "Device": it is not the machine's.
                if (SystemFiles.ReadFirstLine(Path.Combine(supply, "scope")) != "Device")
                    batteries.Add(new SensorFile(Path.Combine(supply, "status")));
            }
            else if (SystemFiles.IsPresent(Path.Combine(supply, "online")))
            {
                chargers.Add(new SensorFile(Path.Combine(supply, "online")));
            }
        }
        _chargersOnline = [.. chargers];
        _batteryStatus = [.. batteries];
    }

    public void Read(ref TelemetrySample sample)
    {
        if (_batteryStatus.Length == 0 && _chargersOnline.Length == 0)
            return;
        bool anyRead = false;
        if (AnySays(_chargersOnline, "1"u8, ref anyRead))
        {
            sample.OnBattery = false;
            return;
        }
        if (AnySays(_batteryStatus, "Discharging"u8, ref anyRead))
        {
            sample.OnBattery = true;
            return;
        }
        // Nothing readable says nothing: no guess from files that cannot be read.
        if (!anyRead)
            return;
        // Every charger offline beside a battery that says full or not charging: still on battery.
        // A battery alone that does not discharge, or chargers alone, is a machine on mains.
        sample.OnBattery = _chargersOnline.Length > 0 && _batteryStatus.Length > 0;
    }

    // Reads the files in turn until one says the word; anyRead is set once any file could be read.
    private bool AnySays(SensorFile[] files, ReadOnlySpan<byte> word, ref bool anyRead)
    {
        foreach (SensorFile file in files)
        {
            ReadOnlySpan<byte> line = file.ReadLine(_buffer);
            anyRead |= file.Problem is null;
            if (line.SequenceEqual(word))
                return true;
        }
        return false;
    }

    public void Describe(List<SensorSource> sources, in TelemetrySample sample)
    {
        sources.Add(sample.OnBattery is bool battery
            ? new SensorSource("powerSource", true, _folder, battery ? 1 : 0, battery ? "on battery" : "on mains", null)
            : SensorSource.Missing("powerSource", _folder, "", SystemFiles.Why(_chargersOnline.Concat(_batteryStatus).FirstOrDefault(f => f.Problem is not null),
                "no battery or charger in /sys/class/power_supply (a desktop or a virtual machine)")));
    }

    public void Dispose()
    {
        foreach (SensorFile file in _chargersOnline.Concat(_batteryStatus))
            file.Dispose();
    }
}
