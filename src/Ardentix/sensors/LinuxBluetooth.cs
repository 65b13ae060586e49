namespace Ardentix.Sensors;

/// <summary>The Bluetooth adapter as /sys under a root folder shows it. Every call reads afresh.</summary>
public sealed class LinuxBluetooth
{
    private readonly string _root;

    public LinuxBluetooth(string systemRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(systemRoot);
        _root = systemRoot;
    }

    /// <summary>Null without an adapter; otherwise whether its radio is on (not blocked by a switch or by software).</summary>
    public bool? IsOn()
    {
        if (SystemFiles.Entries(Path.Combine(_root, "sys/class/bluetooth")).Length == 0)
            return null;
        foreach (string kill in SystemFiles.Entries(Path.Combine(_root, "sys/class/rfkill")))
        {
            if (SystemFiles.ReadFirstLine(Path.Combine(kill, "type")) != "bluetooth")
                continue;
            if (SystemFiles.ReadFirstLine(Path.Combine(kill, "soft")) == "1" || SystemFiles.ReadFirstLine(Path.Combine(kill, "hard")) == "1")
                return false;
        }
        return true;
    }
}
