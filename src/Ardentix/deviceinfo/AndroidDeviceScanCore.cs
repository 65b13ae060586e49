using Microsoft.Extensions.Logging;

namespace Ardentix.DeviceInfo;

/// <summary>
/// A typed wrapper over the device-scanner plugin. Without the plugin every query answers its
/// default (null, false, -1, 0 or the "none" enumerator) and the switches do nothing; a plugin
/// call that fails once the plugin is there reaches the caller.
/// </summary>
public sealed class AndroidDeviceScanCore
{
    public const string PluginClassName = "com.velmorant.androiddevicescannerlib.TrelvanPlugin";

    private readonly IPluginObject? _pluginInstance;

    /// <param name="bridge">The plugins of this platform; null where there are none.</param>
    /// <param name="logger">Told how construction went.</param>
    public AndroidDeviceScanCore(IPluginBridge? bridge, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        logger.LogInformation("QUVENTAR AndroidDeviceScanCore constructor");
        try
        {
            logger.LogInformation("QUVENTAR AndroidDeviceScanCore creating pluginClass");
            IPluginClass pluginClass = (bridge ?? throw new PluginException("No plugins on this platform")).FindClass(PluginClassName);
            logger.LogInformation("QUVENTAR AndroidDeviceScanCore pluginClass created");
            _pluginInstance = pluginClass.CallStatic("instance");
            logger.LogInformation("QUVENTAR AndroidDeviceScanCore _pluginInstance created");
        }
        catch (Exception e)
        {
            logger.LogInformation("QUVENTAR Exception in AndroidDeviceScanCore constructor: {0}", e.Message);
        }
    }

    public string? isMediaCodec => Text("isMediaCodec");

    public string? isMediaDRM => Text("isMediaDRM");

    public bool isBatteryCharging => _pluginInstance?.Call<bool>("isBatteryCharging") ?? false;

    public bool isGPS => _pluginInstance?.Call<bool>("CheckGPSOnOff") ?? false;

    public string? GetDeviceModelName() => Text("getModelName");

    public string? GetDeviceBoardChipInfo() => Text("getBoardChip");

    public string? GetDeviceManufacturerInfo() => Text("getManufacturer");

    public string? GetDeviceOSVersion() => Text("getTargetSDKVersion");

    public string? GetDeviceCPUABI() => Text("getCPUABI");

    public string? GetDropShadowCacheSize() => Text("getDropShadowCacheSize");

    public string? GetGradientCacheSize() => Text("getGradientCacheSize");

    public string? GetLayerCacheSize() => Text("getLayerCacheSize");

    public string? GetPathCacheSize() => Text("getPathCacheSize");

    public string? GetBufferCacheSize() => Text("getBufferCacheSize");

    public string? GetTextLargeCacheHeight() => Text("getTextLargeCacheHeight");

    public string? GetTextLargeCacheWidth() => Text("getTextLargeCacheWidth");

    public string? GetTextSmallCacheHeight() => Text("getTextSmallCacheHeight");

    public string? GetTextSmallCacheWidth() => Text("getTextSmallCacheWidth");

    public string? GetTextureCacheFlushRate() => Text("getTextureCacheFlushRate");

    public string? GetTextureCacheSize() => Text("getTextureCacheSize");

    /// <summary>0 (USB), 1 (AC) and 2 (wireless) from the plugin are the three charging kinds; anything else is not charging.</summary>
    public BatteryStatus GetBatteryChargeMethod()
    {
        if (_pluginInstance is null)
            return BatteryStatus.NOTCHARGING;
        uint method = unchecked((uint)_pluginInstance.Call<int>("getBatteryChargeMethod"));
        return method <= 2 ? (BatteryStatus)(method + 1) : BatteryStatus.NOTCHARGING;
    }

    public float GetBatteryLevel() => _pluginInstance?.Call<float>("getBatteryLevel") ?? -1f;

    public NetworkStatus GetInternetConnectivity()
    {
        if (_pluginInstance is null)
            return NetworkStatus.NONE;
        float connection = _pluginInstance.Call<float>("checkInternetConnectivity");
        // Exact codes only: anything between or NaN is no connection.
        return connection switch
        {
            2f => NetworkStatus.WIFI,
            1f => NetworkStatus.LTE,
            DesktopDeviceScannerPlugin.WiredConnectivity => NetworkStatus.ETHERNET,
            _ => NetworkStatus.NONE,
        };
    }

    public string? GetWIFIIPAddress() =>
        GetInternetConnectivity() == NetworkStatus.WIFI ? Text("wifiIpAddress") : null;

    // The network's name, access point and signal are only answered with location on.
    public string? GetSSID() => isGPS ? Text("GetSSID") : null;

    public string? GetBSSID() => isGPS ? Text("GetBSSID") : null;

    public int GetRSSI() => isGPS ? _pluginInstance!.Call<int>("GetRSSI") : 0;

    public void TurnOnWIFI() => _pluginInstance?.Call("turnOnWifi");

    public void TurnOffWIFI() => _pluginInstance?.Call("turnOffWifi");

    public void TurnOnGPS() => _pluginInstance?.Call("TurnOnGPS");

    public BluetoothStatus GetBluetoothStatus()
    {
        if (_pluginInstance is null)
            return BluetoothStatus.NOTSUPPORT;
        return _pluginInstance.Call<int>("CheckBluetoothOnOff") switch
        {
            1 => BluetoothStatus.ON,
            2 => BluetoothStatus.OFF,
            _ => BluetoothStatus.NOTSUPPORT,
        };
    }

    public void TurnOnBluetooth()
    {
        if (GetBluetoothStatus() != BluetoothStatus.NOTSUPPORT)
            _pluginInstance!.Call("TurnOnBluetooth");
    }

    public void TurnOffBluetooth()
    {
        if (GetBluetoothStatus() != BluetoothStatus.NOTSUPPORT)
            _pluginInstance!.Call("TurnOffBluetooth");
    }

    private string? Text(string method) => _pluginInstance?.Call<string?>(method);
}
