using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.DeviceInfo;

/// <summary>
/// The device scan: the machine's facts and its battery, network and Bluetooth state as plain
/// values or small enumerations. Without sources every query answers its default (null, false,
/// -1, 0 or the "none" enumerator) and the switches do nothing. A value the machine does not
/// have is null (strings), false, -1 (battery level) or the "none" enumerator.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Every query is the scan's own, whether or not a desktop has anything behind it.")]
public sealed class AndroidDeviceScanCore
{
    private readonly DeviceScanSources? _sources;

    /// <param name="sources">What the scan reads; null where the session has none.</param>
    /// <param name="logger">Told how construction went.</param>
    public AndroidDeviceScanCore(DeviceScanSources? sources, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        logger.LogInformation("QUVENTAR AndroidDeviceScanCore constructor");
        if (sources is null)
        {
            logger.LogInformation("QUVENTAR Exception in AndroidDeviceScanCore constructor: {0}", "No device scanner in this session");
            return;
        }
        logger.LogInformation("QUVENTAR AndroidDeviceScanCore creating pluginClass");
        logger.LogInformation("QUVENTAR AndroidDeviceScanCore pluginClass created");
        _sources = sources;
        logger.LogInformation("QUVENTAR AndroidDeviceScanCore _pluginInstance created");
    }

    // Media codecs and DRM are a phone's; a desktop answers neither.
    public string? isMediaCodec => null;

    public string? isMediaDRM => null;

    public bool isBatteryCharging => _sources?.Power.ReadBattery().Charging ?? false;

    // A desktop has no location service the app can see.
    public bool isGPS => false;

    public string? GetDeviceModelName() => Known(_sources?.Facts.DeviceModel);

    public string? GetDeviceBoardChipInfo() =>
        _sources?.Facts is { } facts ? Known(facts.BoardName.Length > 0 ? facts.BoardName : facts.ProcessorType) : null;

    public string? GetDeviceManufacturerInfo() => Known(_sources?.Facts.Manufacturer);

    public string? GetDeviceOSVersion() => Known(_sources?.Facts.OperatingSystemName);

    public string? GetDeviceCPUABI() => Known(_sources?.Facts.ProcessorArchitecture);

    // The rendering caches are a phone renderer's figures; a desktop driver gives none of them.
    public string? GetDropShadowCacheSize() => null;

    public string? GetGradientCacheSize() => null;

    public string? GetLayerCacheSize() => null;

    public string? GetPathCacheSize() => null;

    public string? GetBufferCacheSize() => null;

    public string? GetTextLargeCacheHeight() => null;

    public string? GetTextLargeCacheWidth() => null;

    public string? GetTextSmallCacheHeight() => null;

    public string? GetTextSmallCacheWidth() => null;

    public string? GetTextureCacheFlushRate() => null;

    public string? GetTextureCacheSize() => null;

    /// <summary>The supply the battery charges from; not charging (or no battery) is <see cref="BatteryStatus.NOTCHARGING"/>.</summary>
    public BatteryStatus GetBatteryChargeMethod() => _sources?.Power.ReadBattery().Source switch
    {
        PowerSource.Usb => BatteryStatus.USBCHARGING,
        PowerSource.Mains => BatteryStatus.ACCHARGING,
        PowerSource.Wireless => BatteryStatus.WIRELESSCHARGING,
        _ => BatteryStatus.NOTCHARGING,
    };

    public float GetBatteryLevel() => _sources?.Power.ReadBattery().Level ?? -1f;

    public NetworkStatus GetInternetConnectivity() => _sources?.Network.ReadLink().Kind switch
    {
        NetworkLinkKind.Wireless => NetworkStatus.WIFI,
        NetworkLinkKind.Mobile => NetworkStatus.LTE,
        NetworkLinkKind.Wired => NetworkStatus.ETHERNET,
        _ => NetworkStatus.NONE,
    };

    public string? GetWIFIIPAddress() => WifiInterface() is { } wifi ? _sources!.Network.Ipv4Address(wifi) : null;

    // The network's name, access point and signal are only answered with location on.
    public string? GetSSID() => null;

    public string? GetBSSID() => null;

    public int GetRSSI() => isGPS && WifiInterface() is { } wifi ? _sources!.Network.SignalLevel(wifi) ?? 0 : 0;

    // Turning radios and location on or off needs the administrator on a desktop; the app leaves them as they are.
    public void TurnOnWIFI()
    {
    }

    public void TurnOffWIFI()
    {
    }

    public void TurnOnGPS()
    {
    }

    public BluetoothStatus GetBluetoothStatus() => _sources?.Bluetooth.IsOn() switch
    {
        true => BluetoothStatus.ON,
        false => BluetoothStatus.OFF,
        null => BluetoothStatus.NOTSUPPORT,
    };

    public void TurnOnBluetooth()
    {
    }

    public void TurnOffBluetooth()
    {
    }

    private string? WifiInterface() =>
        _sources?.Network.ReadLink() is { Kind: NetworkLinkKind.Wireless, Interface: { } wifi } ? wifi : null;

    private static string? Known(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
