using Ardentix.DeviceInfo;
using Ardentix.Platform;

namespace Ardentix.Tests.DeviceInfo;

public sealed class AndroidDeviceScanCoreTests
{
    private readonly CapturedLog _log = new();

    private AndroidDeviceScanCore Scan(FakeScannerPlugin plugin) => new(plugin.Bridge(), _log.CreateLogger());

    [Fact]
    public void WithoutThePluginEveryQueryGivesItsDefaultAndNothingIsCalled()
    {
        foreach (IPluginBridge? bridge in new IPluginBridge?[] { null, new DesktopPluginBridge() })
        {
            _log.Clear();
            var scan = new AndroidDeviceScanCore(bridge, _log.CreateLogger());

            Assert.Equal(-1f, scan.GetBatteryLevel());
            Assert.Equal(BatteryStatus.NOTCHARGING, scan.GetBatteryChargeMethod());
            Assert.Equal(NetworkStatus.NONE, scan.GetInternetConnectivity());
            Assert.Equal(BluetoothStatus.NOTSUPPORT, scan.GetBluetoothStatus());
            Assert.Equal(0, scan.GetRSSI());
            Assert.False(scan.isBatteryCharging);
            Assert.False(scan.isGPS);
            Assert.All(
                [scan.GetDeviceModelName(), scan.GetDeviceBoardChipInfo(), scan.GetDeviceManufacturerInfo(), scan.GetDeviceOSVersion(),
                    scan.GetDeviceCPUABI(), scan.isMediaCodec, scan.isMediaDRM, scan.GetTextureCacheSize(), scan.GetWIFIIPAddress(),
                    scan.GetSSID(), scan.GetBSSID()],
                Assert.Null);
            scan.TurnOnWIFI();
            scan.TurnOnBluetooth();

            IReadOnlyList<string> lines = _log.Messages();
            Assert.Equal("QUVENTAR AndroidDeviceScanCore constructor", lines[0]);
            Assert.StartsWith("QUVENTAR Exception in AndroidDeviceScanCore constructor: ", lines[^1], StringComparison.Ordinal);
            Assert.DoesNotContain("QUVENTAR AndroidDeviceScanCore _pluginInstance created", lines);
        }
    }

    [Fact]
    public void TheConstructorLogsEachStepOfReachingThePlugin()
    {
        _ = Scan(new FakeScannerPlugin());
        Assert.Equal(
            ["QUVENTAR AndroidDeviceScanCore constructor", "QUVENTAR AndroidDeviceScanCore creating pluginClass",
                "QUVENTAR AndroidDeviceScanCore pluginClass created", "QUVENTAR AndroidDeviceScanCore _pluginInstance created"],
            _log.Messages());
    }

    [Theory]
    [InlineData(0, BatteryStatus.USBCHARGING)]
    [InlineData(1, BatteryStatus.ACCHARGING)]
    [InlineData(2, BatteryStatus.WIRELESSCHARGING)]
    [InlineData(3, BatteryStatus.NOTCHARGING)]
    [InlineData(-1, BatteryStatus.NOTCHARGING)]
    [InlineData(int.MinValue, BatteryStatus.NOTCHARGING)]
    public void ChargeMethods(int value, BatteryStatus expected)
    {
        var plugin = new FakeScannerPlugin { Answers = { ["getBatteryChargeMethod"] = value } };
        Assert.Equal(expected, Scan(plugin).GetBatteryChargeMethod());
    }

    [Theory]
    [InlineData(2f, NetworkStatus.WIFI)]
    [InlineData(1f, NetworkStatus.LTE)]
    [InlineData(3f, NetworkStatus.ETHERNET)]
    [InlineData(1.5f, NetworkStatus.NONE)]
    [InlineData(0f, NetworkStatus.NONE)]
    [InlineData(float.NaN, NetworkStatus.NONE)]
    public void Connectivity(float value, NetworkStatus expected)
    {
        var plugin = new FakeScannerPlugin { Answers = { ["checkInternetConnectivity"] = value } };
        Assert.Equal(expected, Scan(plugin).GetInternetConnectivity());
    }

    [Theory]
    [InlineData(1, BluetoothStatus.ON, true)]
    [InlineData(2, BluetoothStatus.OFF, true)]
    [InlineData(0, BluetoothStatus.NOTSUPPORT, false)]
    [InlineData(3, BluetoothStatus.NOTSUPPORT, false)]
    public void BluetoothIsSwitchedOnlyWhereThereIsSome(int value, BluetoothStatus expected, bool switched)
    {
        var plugin = new FakeScannerPlugin { Answers = { ["CheckBluetoothOnOff"] = value } };
        AndroidDeviceScanCore scan = Scan(plugin);

        Assert.Equal(expected, scan.GetBluetoothStatus());
        scan.TurnOnBluetooth();
        scan.TurnOffBluetooth();

        Assert.Equal(switched, plugin.Calls.Contains("TurnOnBluetooth"));
        Assert.Equal(switched, plugin.Calls.Contains("TurnOffBluetooth"));
    }

    [Fact]
    public void WithLocationOffTheWifiDetailsAreNotAskedForButTheAddressFollowsTheConnection()
    {
        var plugin = new FakeScannerPlugin
        {
            Answers =
            {
                ["CheckGPSOnOff"] = false, ["checkInternetConnectivity"] = 2f, ["wifiIpAddress"] = "192.168.1.20",
                ["GetSSID"] = "home", ["GetBSSID"] = "aa:bb", ["GetRSSI"] = -56,
            },
        };
        AndroidDeviceScanCore scan = Scan(plugin);

        Assert.Null(scan.GetSSID());
        Assert.Null(scan.GetBSSID());
        Assert.Equal(0, scan.GetRSSI());
        Assert.Equal("192.168.1.20", scan.GetWIFIIPAddress());
        Assert.DoesNotContain("GetSSID", plugin.Calls);
        Assert.DoesNotContain("GetRSSI", plugin.Calls);

        plugin.Answers["CheckGPSOnOff"] = true;
        plugin.Answers["checkInternetConnectivity"] = 1f;
        Assert.Equal(("home", "aa:bb", -56), (scan.GetSSID(), scan.GetBSSID(), scan.GetRSSI()));
        plugin.Calls.Clear();
        Assert.Null(scan.GetWIFIIPAddress());
        Assert.Equal(["checkInternetConnectivity"], plugin.Calls);
    }

    [Fact]
    public void APluginCallThatFailsOnceThePluginIsThereReachesTheCaller()
    {
        AndroidDeviceScanCore scan = Scan(new FakeScannerPlugin());
        Assert.Throws<PluginException>(() => scan.GetDeviceModelName());
    }
}
