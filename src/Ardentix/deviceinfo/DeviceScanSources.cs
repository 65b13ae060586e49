using Ardentix.Sensors;

namespace Ardentix.DeviceInfo;

/// <summary>What the device scan reads: the machine's facts and its power, network and Bluetooth files.</summary>
public sealed record DeviceScanSources(IDeviceFacts Facts, LinuxPowerSupply Power, LinuxNetworkStatus Network, LinuxBluetooth Bluetooth)
{
    /// <summary>The sources over this machine's network and Bluetooth files, beside the facts and battery given.</summary>
    public static DeviceScanSources ForThisMachine(IDeviceFacts facts, LinuxPowerSupply power) =>
        new(facts, power, LinuxNetworkStatus.ForThisMachine(), new LinuxBluetooth("/"));
}
