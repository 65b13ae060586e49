/*
 * Runs AndroidDeviceScanCore over fixed facts and a temp folder laid out like /sys and /proc, so
 * the answers depend on the files a test writes and not on the machine. Supply writes the files of
 * one power supply, and Scan builds a scan over the folder, the facts and the log held in the
 * fields. xUnit creates a new instance of the class for each test, so these fields start fresh
 * each time and Dispose removes the folder.
 */
using Ardentix.DeviceInfo;
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Testing;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.DeviceInfo;

/// <summary>The device scan over a machine's facts and a fixture of its /sys and /proc files.</summary>
public sealed class AndroidDeviceScanCoreTests : IDisposable
{
    /// <summary>
    /// The column line of /proc/net/route; the route rows in the tests follow it with tab-separated
    /// values in the same order.
    /// </summary>
    private const string RouteHeader = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    private readonly TempFolder _root = new();
    private readonly CapturedLog _log = new();
    /// <summary>
    /// A test may change these facts after the scan is built, as the one on missing facts does.
    /// </summary>
    private readonly FixedDeviceFacts _facts = new()
    {
        DeviceModel = "LENOVO ThinkPad T14",
        BoardName = "LENOVO 20S0",
        Manufacturer = "LENOVO",
        OperatingSystemName = "Debian GNU/Linux 13 (trixie)",
        ProcessorArchitecture = "X64",
        ProcessorType = "Test CPU",
    };

    public void Dispose() => _root.Dispose();

    private AndroidDeviceScanCore Scan() => new(
        new DeviceScanSources(_facts, new LinuxPowerSupply(_root.Path), new LinuxNetworkStatus(_root.Path, n => n == "wlp2s0" ? "192.168.1.20" : "10.0.0.5"),
            new LinuxBluetooth(_root.Path)),
        _log.CreateLogger());

    /// <summary>
    /// Writes each value with a line break at its end, as the kernel does, so the readers have to
    /// trim it.
    /// </summary>
    private void Supply(string name, params (string File, string Value)[] files)
    {
        foreach ((string file, string value) in files)
            _root.Write($"sys/class/power_supply/{name}/{file}", value + "\n");
    }

    [Fact]
    public void WithoutSourcesEveryQueryGivesItsDefault()
    {
        // A charging battery and a Wi-Fi link in the files: a scan without sources reads none of them.
        Supply("BAT0", ("type", "Battery"), ("status", "Charging"), ("capacity", "87"));
        // Null sources must not make the constructor throw: it logs the exception, and the queries
        // then answer with defaults such as -1 for the battery level.
        var scan = new AndroidDeviceScanCore(null, _log.CreateLogger());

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

        // Read after the queries and both TurnOn calls. The constructor's exception is still the
        // last line, so none of them logged anything.
        IReadOnlyList<string> lines = _log.Messages();
        Assert.Equal("QUVENTAR AndroidDeviceScanCore constructor", lines[0]);
        Assert.StartsWith("QUVENTAR Exception in AndroidDeviceScanCore constructor: ", lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain("QUVENTAR AndroidDeviceScanCore _pluginInstance created", lines);
    }

    [Fact]
    public void TheConstructorLogsEachStepOfReachingTheSources()
    {
        // Constructing is enough to produce the lines; no query is made.
        _ = Scan();
        Assert.Equal(
            ["QUVENTAR AndroidDeviceScanCore constructor", "QUVENTAR AndroidDeviceScanCore creating pluginClass",
                "QUVENTAR AndroidDeviceScanCore pluginClass created", "QUVENTAR AndroidDeviceScanCore _pluginInstance created"],
            _log.Messages());
    }

    [Fact]
    public void TheDevicesFactsAnswerTheBaseQueriesAndMissingOnesAreNull()
    {
        AndroidDeviceScanCore scan = Scan();
        Assert.Equal(("LENOVO ThinkPad T14", "LENOVO 20S0", "LENOVO", "Debian GNU/Linux 13 (trixie)", "X64"),
            (scan.GetDeviceModelName(), scan.GetDeviceBoardChipInfo(), scan.GetDeviceManufacturerInfo(), scan.GetDeviceOSVersion(), scan.GetDeviceCPUABI()));

        // Changed after the scan was built, and the next answers follow, so facts are read at each
        // query. An empty board name falls back to the processor type, "Test CPU", while an empty
        // model has no fallback and gives null.
        _facts.BoardName = string.Empty;
        _facts.DeviceModel = string.Empty;
        Assert.Equal("Test CPU", scan.GetDeviceBoardChipInfo());
        Assert.Null(scan.GetDeviceModelName());
        Assert.Null(scan.GetTextureCacheSize());
    }

    [Fact]
    public void ALaptopChargingOverUsbC()
    {
        Supply("BAT0", ("type", "Battery"), ("status", "Charging"), ("capacity", "87"), ("temp", "312"));
        // The mains supply is present but offline and the USB one is online, so the online value
        // decides and not which supplies exist.
        Supply("AC", ("type", "Mains"), ("online", "0"));
        Supply("ucsi-source-psy-USBC000:001", ("type", "USB"), ("online", "1"));
        AndroidDeviceScanCore scan = Scan();

        Assert.True(scan.isBatteryCharging);
        Assert.Equal(BatteryStatus.USBCHARGING, scan.GetBatteryChargeMethod());
        Assert.Equal(87f, scan.GetBatteryLevel());
    }

    /// <summary>
    /// A plugged-in supply counts only while the battery's status is Charging. With Full or
    /// Discharging the answer is NOTCHARGING, although the mains supply is online.
    /// </summary>
    [Theory]
    [InlineData("Charging", "Mains", BatteryStatus.ACCHARGING)]
    [InlineData("Charging", "Wireless", BatteryStatus.WIRELESSCHARGING)]
    [InlineData("Discharging", "Mains", BatteryStatus.NOTCHARGING)]
    [InlineData("Full", "Mains", BatteryStatus.NOTCHARGING)]
    public void TheChargeMethodIsTheSupplyPluggedIn(string status, string source, BatteryStatus expected)
    {
        // There is no capacity file here, so the level is worked out: 30000000 of 40000000 is 75
        // percent.
        Supply("BAT1", ("type", "Battery"), ("status", status), ("energy_now", "30000000"), ("energy_full", "40000000"));
        Supply("SRC", ("type", source), ("online", "1"));
        AndroidDeviceScanCore scan = Scan();
        Assert.Equal(expected, scan.GetBatteryChargeMethod());
        Assert.Equal(75f, scan.GetBatteryLevel()); // from the energy left when there is no capacity file
    }

    [Fact]
    public void ADesktopWithoutABatteryGivesTheDefaults()
    {
        // Mains power alone does not count as charging; without a battery the level stays at -1.
        Supply("AC", ("type", "Mains"), ("online", "1"));
        AndroidDeviceScanCore scan = Scan();
        Assert.False(scan.isBatteryCharging);
        Assert.Equal(BatteryStatus.NOTCHARGING, scan.GetBatteryChargeMethod());
        Assert.Equal(-1f, scan.GetBatteryLevel());
    }

    /// <summary>
    /// The marker tells the kind of link: a wireless folder means WIFI, DEVTYPE=wwan in uevent
    /// means LTE, and neither means ETHERNET. Only the Wi-Fi row expects an address. In the route
    /// table docker0 has a destination other than 00000000 and so is no default route, and eth9 is
    /// listed first but loses with metric 900 against 600.
    /// </summary>
    [Theory]
    [InlineData("wlp2s0", "wireless", NetworkStatus.WIFI, "192.168.1.20")]
    [InlineData("enp0s31f6", null, NetworkStatus.ETHERNET, null)]
    [InlineData("wwan0", "uevent", NetworkStatus.LTE, null)]
    public void TheConnectionIsTheDefaultRoutesLink(string iface, string? marker, NetworkStatus expected, string? address)
    {
        // A second default route with a higher metric loses to the first.
        _root.Write("proc/net/route", RouteHeader
            + "docker0\t0000FEA9\t00000000\t0001\t0\t0\t0\t0000FFFF\t0\t0\t0\n"
            + "eth9\t00000000\t0101A8C0\t0003\t0\t0\t900\t00000000\t0\t0\t0\n"
            + $"{iface}\t00000000\t0101A8C0\t0003\t0\t0\t600\t00000000\t0\t0\t0\n");
        // The link has to be up to count; the next test shows a default route over a link that is
        // down giving NONE.
        _root.Write($"sys/class/net/{iface}/operstate", "up\n");
        if (marker == "wireless")
            Directory.CreateDirectory(Path.Combine(_root.Path, $"sys/class/net/{iface}/wireless"));
        if (marker == "uevent")
            _root.Write($"sys/class/net/{iface}/uevent", "DEVTYPE=wwan\nINTERFACE=wwan0\n");

        AndroidDeviceScanCore scan = Scan();
        Assert.Equal(expected, scan.GetInternetConnectivity());
        Assert.Equal(address, scan.GetWIFIIPAddress());
        Assert.Equal(0, scan.GetRSSI()); // a desktop reports no location service
    }

    [Fact]
    public void NoDefaultRouteOrADownLinkIsNoConnectionAndAnIpv6DefaultRouteCounts()
    {
        // Nothing is written yet, so missing route files must read as no connection and not as an
        // error.
        Assert.Equal(NetworkStatus.NONE, Scan().GetInternetConnectivity());

        _root.Write("proc/net/route", RouteHeader + "enp1s0\t00000000\t0101A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0\n");
        _root.Write("sys/class/net/enp1s0/operstate", "down\n");
        Assert.Equal(NetworkStatus.NONE, Scan().GetInternetConnectivity());

        // Without the IPv4 table, only the IPv6 one can supply a default route.
        File.Delete(Path.Combine(_root.Path, "proc/net/route"));
        // Both rows are default routes, with destination and prefix length zero. The one on lo has
        // the highest possible metric, ffffffff, and must be passed over for enp2s0 with 400. No
        // operstate is written for enp2s0, so an unknown state does not count as down.
        _root.Write("proc/net/ipv6_route",
            "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n"
            + "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000001 00000000 00450003   enp2s0\n");
        Assert.Equal(NetworkStatus.ETHERNET, Scan().GetInternetConnectivity());
    }

    [Fact]
    public void BluetoothIsOnUnlessItsRadioIsBlockedAndUnsupportedWithoutAnAdapter()
    {
        // No bluetooth folder exists yet, which means no adapter.
        Assert.Equal(BluetoothStatus.NOTSUPPORT, Scan().GetBluetoothStatus());
        Directory.CreateDirectory(Path.Combine(_root.Path, "sys/class/bluetooth/hci0"));
        // The Wi-Fi radio is blocked on purpose: a block on a switch of another type must not turn
        // Bluetooth off.
        _root.Write("sys/class/rfkill/rfkill0/type", "wlan\n");
        _root.Write("sys/class/rfkill/rfkill0/soft", "1\n");
        _root.Write("sys/class/rfkill/rfkill1/type", "bluetooth\n");
        _root.Write("sys/class/rfkill/rfkill1/soft", "0\n");
        _root.Write("sys/class/rfkill/rfkill1/hard", "0\n");
        Assert.Equal(BluetoothStatus.ON, Scan().GetBluetoothStatus());
        // One block is enough for OFF; the hard switch still reads 0.
        _root.Write("sys/class/rfkill/rfkill1/soft", "1\n");
        Assert.Equal(BluetoothStatus.OFF, Scan().GetBluetoothStatus());
    }
}
