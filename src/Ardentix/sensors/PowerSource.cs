namespace Ardentix.Sensors;

/// <summary>What charges the battery.</summary>
public enum PowerSource
{
    None,
    Usb,
    Mains,
    Wireless,
}
