/*
 * Prints device scan results as plain text into a single label. Each start method empties the
 * label, queries the shared scan core, builds the whole report in a StringBuilder and assigns it
 * in one go, so a new scan replaces the previous report. The logger and permissions are resolved
 * in OnCreated and the scan core is built in OnFirstFrame, so a scan or switch method can run only
 * after both. The label is not assigned here and has to be supplied from outside before the first
 * scan.
 */
using System.Globalization;
using System.Text;
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Microsoft.Extensions.Logging;

namespace Ardentix.DeviceInfo;

/// <summary>A diagnostic panel that prints raw scan results into one label, one scan per button.</summary>
public sealed class AndroidDeviceScanDemo : Component
{
    internal Label scanResultText = null!;
    /// <summary>
    /// Null until OnFirstFrame has run; every scan and switch method dereferences it without a
    /// check.
    /// </summary>
    internal AndroidDeviceScanCore deviceScan = null!;

    private ILogger _logger = null!;
    /// <summary>
    /// Stands in until OnCreated finds a registered permission service, so the network scan can use
    /// the field without a null check.
    /// </summary>
    private IRuntimePermissions _permissions = GrantedPermissions.Instance;

    public void startBasicScan()
    {
        _logger.LogInformation("Start Basic Scan");
        // Emptied before the queries run: if one of them throws, the label stays blank instead of
        // showing the previous scan's report as if it were current.
        InitializeScanResult();
        _logger.LogError("QUVENTAR startBasicScan");
        string? model = deviceScan.GetDeviceModelName();
        string? chip = deviceScan.GetDeviceBoardChipInfo();
        string? maker = deviceScan.GetDeviceManufacturerInfo();
        string? os = deviceScan.GetDeviceOSVersion();
        string? abi = deviceScan.GetDeviceCPUABI();
        _logger.LogError("QUVENTAR Added string values");
        // Any of these strings may be null when the machine has no such value. StringBuilder
        // appends nothing for null, so the line keeps its caption and ends there, as in "Device
        // CPU ABI: ".
        var text = new StringBuilder()
            .Append("Device Model Name: ").Append(model).Append('\n')
            .Append("Device BoardChip: ").Append(chip).Append('\n')
            .Append("Device Manufacture: ").Append(maker).Append('\n')
            .Append("Device OS Version: ").Append(os).Append('\n')
            .Append("Device CPU ABI: ").Append(abi).Append('\n');
        _logger.LogError("QUVENTAR write result yo string");
        BluetoothStatus bluetooth = deviceScan.GetBluetoothStatus();
        _logger.LogError("QUVENTAR deviceScan.GetBluetoothStatus() {0}", bluetooth.ToString());
        // The last arm takes NOTSUPPORT, which the core also answers when it has no sources at
        // all, so an absent scanner reads the same as an absent radio.
        text.Append(bluetooth switch
        {
            BluetoothStatus.ON => "Bluetooth ON ",
            BluetoothStatus.OFF => "Bluetooth OFF ",
            _ => "This Device Not Support Bluetooth ",
        }).Append('\n');
        text.Append("GPS Status: ").Append(deviceScan.isGPS ? "True" : "False").Append('\n');
        text.Append("MediaCodec: ").Append(deviceScan.isMediaCodec).Append('\n');
        text.Append("Media DRM: ").Append(deviceScan.isMediaDRM).Append('\n');
        scanResultText.Text = text.ToString();
        _logger.LogError("QUVENTAR scanResultText.text writed");
    }

    public void startBatteryStatusScan()
    {
        _logger.LogInformation("Start Battery Scan");
        InitializeScanResult();
        var text = new StringBuilder();
        // The charging flag, the charge method and the level each trigger their own battery
        // reading in the core, so a charger plugged in mid-scan can make the lines disagree.
        text.Append("Battery Charging: ").Append(deviceScan.isBatteryCharging ? "True" : "False").Append('\n');
        text.Append(deviceScan.GetBatteryChargeMethod() switch
        {
            BatteryStatus.USBCHARGING => "Battery is charged by USB ",
            BatteryStatus.ACCHARGING => "Battery is charged by AC Charger ",
            BatteryStatus.WIRELESSCHARGING => "Battery is charged by Wireless Charger ",
            _ => "Battery is Not Charging ",
        }).Append('\n');
        // The level is -1 when the core has no sources, and it is printed as it is. The invariant
        // culture keeps a point as the decimal separator whatever the system locale.
        text.Append("Battery Level: ").Append(deviceScan.GetBatteryLevel().ToString(CultureInfo.InvariantCulture)).Append('\n');
        scanResultText.Text = text.ToString();
    }

    public void startNetworkStatusScan()
    {
        _logger.LogInformation("Start Network Scan");
        InitializeScanResult();
        foreach (string permission in DeviceInfoScreen.NetworkPermissions)
        {
            // The request's outcome is not examined here: the scan carries on at once and reports
            // what the core answers at that moment.
            if (!_permissions.HasUserAuthorizedPermission(permission))
                _permissions.RequestUserPermission(permission);
        }
        var text = new StringBuilder();
        text.Append(deviceScan.GetInternetConnectivity() switch
        {
            NetworkStatus.WIFI => "Device is connected on WIFI Internet ",
            NetworkStatus.LTE => "Device is connected on LTE Internet ",
            NetworkStatus.ETHERNET => "Device is connected on Ethernet Internet ",
            _ => "Device is not connected on Internet ",
        }).Append('\n');
        // An address appears only when the current link is wireless and names its interface; on a
        // wired link the core answers null and the caption stands alone.
        text.Append("Device Wifi IP Address: ").Append(deviceScan.GetWIFIIPAddress()).Append('\n');
        text.Append("Device Wifi SSID: ").Append(deviceScan.GetSSID()).Append('\n');
        text.Append("Device Wifi BSSID: ").Append(deviceScan.GetBSSID()).Append('\n');
        // The core reads a signal level only when isGPS is true, and that property is constantly
        // false, so this line reads "0dBM ".
        text.Append("Device Wifi RSSI: ").Append(deviceScan.GetRSSI().ToString(CultureInfo.InvariantCulture)).Append("dBM ").Append('\n');
        scanResultText.Text = text.ToString();
    }

    public void startGraphicStatusScan()
    {
        _logger.LogInformation("Start Graphic Scan");
        InitializeScanResult();
        var text = new StringBuilder();
        // The core answers null to all these cache queries, so only caption and unit are left:
        // this line comes out as "DropShadowCacheSize: MB".
        Line(text, "DropShadowCacheSize: ", deviceScan.GetDropShadowCacheSize(), "MB");
        Line(text, "GradientCacheSize: ", deviceScan.GetGradientCacheSize(), "MB");
        Line(text, "LayerCacheSize: ", deviceScan.GetLayerCacheSize(), "MB");
        Line(text, "PathCacheSize: ", deviceScan.GetPathCacheSize(), "MB");
        Line(text, "BufferCacheSize: ", deviceScan.GetBufferCacheSize(), "MB");
        Line(text, "TextLargeCacheHeight: ", deviceScan.GetTextLargeCacheHeight(), "px");
        Line(text, "TextLargeCacheWidth: ", deviceScan.GetTextLargeCacheWidth(), "px");
        Line(text, "TextSmallCacheHeight: ", deviceScan.GetTextSmallCacheHeight(), "px");
        Line(text, "TextSmallCacheWidth: ", deviceScan.GetTextSmallCacheWidth(), "px");
        Line(text, "TextureCacheFlushRate: ", deviceScan.GetTextureCacheFlushRate(), string.Empty);
        Line(text, "TextureCacheSize: ", deviceScan.GetTextureCacheSize(), "MB");
        scanResultText.Text = text.ToString();
    }

    /// <summary>
    /// The core's switch methods have empty bodies, so this and the four forwards below leave
    /// radios and location as they are.
    /// </summary>
    public void TurnONWIFI() => deviceScan.TurnOnWIFI();

    public void TurnOFFWIFI() => deviceScan.TurnOffWIFI();

    public void TurnONGPS() => deviceScan.TurnOnGPS();

    public void TurnOnBluetooth() => deviceScan.TurnOnBluetooth();

    public void TurnOffBluetooth() => deviceScan.TurnOffBluetooth();

    protected override void OnCreated()
    {
        _logger = Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(AndroidDeviceScanDemo));
        // The service is optional: without one the field keeps its initial GrantedPermissions
        // instance. The logger factory above is fetched with Get instead, with no fallback here.
        if (Scene.Services.TryGet<IRuntimePermissions>(out IRuntimePermissions? permissions))
            _permissions = permissions;
    }

    protected override void OnFirstFrame()
    {
        deviceScan = new AndroidDeviceScanCore(
            Scene.Services.TryGet<IPluginBridge>(out IPluginBridge? bridge) ? bridge : null,
            Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(AndroidDeviceScanCore)));
        _logger.LogError("QUVENTAR AndroidDeviceScanDemo  Start");
        // The version may be null; the empty string keeps a null out of the log arguments.
        _logger.LogError("QUVENTAR deviceScan.GetDeviceOSVersion()  {0}", deviceScan.GetDeviceOSVersion() ?? string.Empty);
    }

    private void InitializeScanResult() => scanResultText.Text = string.Empty;

    /// <summary>
    /// Appends caption, value and unit with no separator, so any space must already be in the
    /// caption. A null value adds nothing.
    /// </summary>
    private static void Line(StringBuilder text, string name, string? value, string unit) =>
        text.Append(name).Append(value).Append(unit).Append('\n');
}
