/*
 * Drives AndroidDeviceScanDemo in a headless scene and compares the text it puts in its label and
 * the lines it logs. A fake plugin answers each query by its method name, so the values come from
 * the table in the constructor. The constructor registers the services, builds the component with
 * its label and steps the host once, so that the component has started before a test calls a scan.
 */
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Tests.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.DeviceInfo;

public sealed class AndroidDeviceScanDemoTests
{
    private readonly HeadlessHost _host = new();
    private readonly CapturedLog _log = new();
    private readonly RecordingPermissions _permissions = new(granted: true);
    private readonly AndroidDeviceScanDemo _demo;

    public AndroidDeviceScanDemoTests()
    {
        // A null answer leaves the rest of its line empty. The numeric ones are codes that the
        // demo turns into words: Bluetooth 2 prints OFF, charge method 1 prints AC Charger and
        // connectivity 2 prints WIFI.
        var plugin = new FakeScannerPlugin
        {
            Answers =
            {
                ["getModelName"] = "ThinkPad", ["getBoardChip"] = null, ["getManufacturer"] = "LENOVO", ["getTargetSDKVersion"] = "Debian 13",
                ["getCPUABI"] = "X64", ["CheckBluetoothOnOff"] = 2, ["CheckGPSOnOff"] = false, ["isMediaCodec"] = null, ["isMediaDRM"] = null,
                ["isBatteryCharging"] = true, ["getBatteryChargeMethod"] = 1, ["getBatteryLevel"] = 64.5f,
                ["checkInternetConnectivity"] = 2f, ["wifiIpAddress"] = "192.168.1.20",
            },
        };
        _host.Scene.Services.Register(_log.CreateLoggerFactory());
        _host.Scene.Services.Register<IPluginBridge>(plugin.Bridge());
        _host.Scene.Services.Register<IRuntimePermissions>(_permissions);
        using (_host.Scene.BeginBuild())
        {
            SceneObject panel = _host.Scene.CreateObject("Demo");
            _demo = panel.AddComponent<AndroidDeviceScanDemo>();
            // Assigned before the step below, so the label is in place when the component starts.
            _demo.scanResultText = UIFactory.CreateLabel(panel, "Result", "old");
        }
        _host.Step();
    }

    [Fact]
    public void TheBasicScanWritesItsLinesAndLogsEachStage()
    {
        _demo.startBasicScan();
        Assert.Equal(
            "Device Model Name: ThinkPad\nDevice BoardChip: \nDevice Manufacture: LENOVO\nDevice OS Version: Debian 13\nDevice CPU ABI: X64\n"
            + "Bluetooth OFF \nGPS Status: False\nMediaCodec: \nMedia DRM: \n",
            _demo.scanResultText.Text);
        // The demo logs its progress at error level. The first two lines come from the
        // constructor's step, before the scan was called.
        Assert.Equal(
            ["QUVENTAR AndroidDeviceScanDemo  Start", "QUVENTAR deviceScan.GetDeviceOSVersion()  Debian 13", "QUVENTAR startBasicScan",
                "QUVENTAR Added string values", "QUVENTAR write result yo string", "QUVENTAR deviceScan.GetBluetoothStatus() OFF",
                "QUVENTAR scanResultText.text writed"],
            _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheBatteryAndNetworkScansAskForNoPermissionTheyHold()
    {
        _demo.startBatteryStatusScan();
        Assert.Equal("Battery Charging: True\nBattery is charged by AC Charger \nBattery Level: 64.5\n", _demo.scanResultText.Text);

        // This result replaces the battery text. The SSID, BSSID and RSSI queries have no entry in
        // the answers, so they print as empty, empty and 0.
        _demo.startNetworkStatusScan();
        Assert.Equal(
            "Device is connected on WIFI Internet \nDevice Wifi IP Address: 192.168.1.20\nDevice Wifi SSID: \nDevice Wifi BSSID: \nDevice Wifi RSSI: 0dBM \n",
            _demo.scanResultText.Text);
        // Covers both scans: with permissions granted, neither asked for one.
        Assert.Empty(_permissions.Requested);
        Assert.Contains("Start Network Scan", _log.Messages(LogLevel.Information));
    }
}
