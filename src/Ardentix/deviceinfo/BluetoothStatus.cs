namespace Ardentix.DeviceInfo;

/// <summary>The Bluetooth radio's state.</summary>
public enum BluetoothStatus
{
    NOTSUPPORT = 0,
    ON = 1,
    OFF = 2,
}
