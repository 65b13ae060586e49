namespace Ardentix.DeviceInfo;

/// <summary>How the battery is being charged.</summary>
public enum BatteryStatus
{
    NOTCHARGING = 0,
    USBCHARGING = 1,
    ACCHARGING = 2,
    WIRELESSCHARGING = 3,
}
