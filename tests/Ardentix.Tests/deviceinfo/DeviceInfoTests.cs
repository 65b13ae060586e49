/*
 * Drives the device info screen through the whole app in an AppHarness and checks the label and
 * value texts its rows show. A test opens the tab with OpenDevice, switches views with ClickView
 * and compares what Rows reads back. The machine is simulated by files written under the harness's
 * SystemRoot, by app.Device and by a GraphicsLimits service. Some views are built once and others
 * are re-read while open, so whether a test changes its data before the click or after it decides
 * what it proves.
 */
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Shell;
using Ardentix.Tests.Diagnostics;
using Ardentix.Tests.Shell;
using static Ardentix.Shell.TabStrip;

namespace Ardentix.Tests.DeviceInfo;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// A kernel route table with one entry: destination and mask zero make it the default route,
    /// and the gateway is hexadecimal with its lowest byte first, so 0101A8C0 is 192.168.1.1. The
    /// columns are separated by tabs. The interface name has to match the folder made under
    /// sys/class/net.
    /// </summary>
    private const string Route = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n"
        + "wlp2s0\t00000000\t0101A8C0\t0003\t0\t0\t600\t00000000\t0\t0\t0\n";

    /// <summary>
    /// Returns the app already showing the device info tab. The caller owns the harness and must
    /// dispose it. Permission requests made while the app opens are already recorded when this
    /// returns.
    /// </summary>
    private static AppHarness OpenDevice(IRuntimePermissions? permissions = null, bool deviceScan = true)
    {
        var app = new AppHarness(seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1), permissions: permissions, deviceScan: deviceScan);
        app.Host.Step();
        app.ClickTab(MenuToggles.DeviceInfo);
        return app;
    }

    /// <summary>
    /// Looked up again at each call instead of being kept, so a test that leaves the tab and comes
    /// back reads the screen the app holds at that moment.
    /// </summary>
    private static Ardentix.DeviceInfo.DeviceInfoScreen Screen(AppHarness app) => app.Main.Screens._deviceInfo;

    /// <summary>
    /// The name must be that of a child of Body/Views. The null-forgiving operator hides a misspelt
    /// one from the compiler, so it would surface only when the click runs.
    /// </summary>
    private static void ClickView(AppHarness app, string view) => app.Click(Screen(app).Object.FindChild("Body/Views/" + view)!);

    /// <summary>
    /// Copies the texts in list order at the moment of the call. A test that steps the host must
    /// call it again to see new values.
    /// </summary>
    private static (string Label, string Value)[] Rows(AppHarness app) =>
        [.. Screen(app)._listItems.Select(r => (r._labet.Text, r._value.Text))];

    /// <summary>
    /// Replaces the whole file and creates missing parent folders, so a test can add a battery or a
    /// route, or change one, while the app is running.
    /// </summary>
    private static void Write(AppHarness app, string relative, string content)
    {
        string path = Path.Combine(app.SystemRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    [Fact]
    public void WithoutAScannerEveryValueTheMachineLacksReadsNotAvailable()
    {
        using AppHarness app = OpenDevice(deviceScan: false);

        Assert.Equal(
            [("Model:", "n/a"), ("Board:", "n/a"), ("Manufacturer:", "n/a"), ("Operating system:", "n/a"), ("Processor architecture:", "n/a")],
            Rows(app));
        // The battery and network views put a status line first, a label with an empty value. That
        // is why the checks elsewhere take the status from Rows(app)[0].Label.
        ClickView(app, "Battery");
        Assert.Equal(
            [("No battery", ""), ("Battery Level:", "n/a"), ("Battery Charging:", "n/a"), ("Battery temperature:", "n/a")],
            Rows(app));
        ClickView(app, "Network");
        Assert.Equal(
            [("Device is not connected on Internet", ""), ("Device Wifi IP Address:", "n/a"), ("Device Wifi SSID:", "n/a"), ("Device Wifi BSSID:", "n/a"), ("Device Wifi RSSI:", "n/a")],
            Rows(app));
        ClickView(app, "OpenGL");
        // No unit without a number.
        Assert.All(Rows(app), r => Assert.Equal("n/a", r.Value));
        // Only the start of the message is compared, because the exception text after the colon
        // can differ.
        Assert.Contains(app.Log.Messages(), m => m.StartsWith("QUVENTAR Exception in AndroidDeviceScanCore constructor: ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOpenGLViewShowsWhatTheDriverReportedWithUnitsAndNotAvailableForTheRest()
    {
        using AppHarness app = OpenDevice();
        // Registered after the screen has opened but before the OpenGL view is clicked, since that
        // view is not refreshed once built. Vendor and the renderbuffer limit are left unset to
        // show that a missing value reads n/a by itself and does not blank its neighbours.
        app.Scene.Services.Register(new GraphicsLimits
        {
            Renderer = "llvmpipe (LLVM 19.1.7, 256 bits)",
            Version = "4.5 (Core Profile) Mesa 25.0.7",
            MaxTextureSize = 16384,
            MaxViewportWidth = 16384,
            MaxViewportHeight = 8192,
            VideoMemoryMb = 15969,
            UnifiedMemory = true,
            MemorySource = "GLX_MESA_query_renderer",
        });
        ClickView(app, "OpenGL");
        // ToDictionary throws on a repeated key, so this also requires the labels of the view to
        // be unique.
        Dictionary<string, string> rows = Rows(app).ToDictionary(r => r.Label, r => r.Value);
        Assert.Equal("llvmpipe (LLVM 19.1.7, 256 bits)", rows["Renderer:"]);
        Assert.Equal("n/a", rows["Vendor:"]);
        Assert.Equal("16384 px", rows["Max texture size:"]);
        Assert.Equal("16384 × 8192 px", rows["Max viewport:"]);
        Assert.Equal("n/a", rows["Max renderbuffer:"]);
        Assert.Equal("15969 MB", rows["Video memory:"]);
        Assert.Equal("n/a", rows["Free video memory:"]);
        Assert.Equal("yes", rows["Unified memory:"]);
        Assert.Equal("GLX_MESA_query_renderer", rows["Memory reported by:"]);
        // The scanner's cache rows stay, empty on a desktop.
        Assert.Equal("n/a", rows["TextureCacheSize:"]);
    }

    [Fact]
    public void TheRowsAreTheOnlyChildrenOfTheListOnceAFrameHasEnded()
    {
        using AppHarness app = OpenDevice();
        SceneObject container = Screen(app)._container;
        // The order makes the list shrink from 22 rows to 5 and grow back to 22, so rows left over
        // from a longer view would show up in the counts.
        foreach ((string view, int rows) in new[] { ("OpenGL", 22), ("Base", 5), ("Battery", 4), ("Network", 5), ("OpenGL", 22) })
        {
            ClickView(app, view);
            Assert.Equal(rows, Screen(app)._listItems.Count);
            // The list and the container are counted separately: an old row dropped from
            // _listItems but still attached to the container would fail here.
            Assert.Equal(rows, container.Children.Count);
            Assert.All(container.Children, c => Assert.True(c.ActiveSelf));
        }
    }

    [Fact]
    public void TheBatteryAndNetworkViewsFollowTheMachineEveryFixedStepTheOthersStayAsBuilt()
    {
        using AppHarness app = OpenDevice();
        app.Device.DeviceModel = "Model A";
        ClickView(app, "Base");
        Assert.Equal("Model A", Rows(app)[0].Value);
        // The model changes while the Base view is open. Five frames later the row still reads
        // Model A, so this view takes its values only when it is built.
        app.Device.DeviceModel = "Model B";
        app.Host.StepFrames(5);
        Assert.Equal("Model A", Rows(app)[0].Value);

        Write(app, "sys/class/power_supply/BAT0/type", "Battery\n");
        Write(app, "sys/class/power_supply/BAT0/status", "Charging\n");
        Write(app, "sys/class/power_supply/BAT0/capacity", "64\n");
        Write(app, "sys/class/power_supply/BAT0/temp", "319\n");
        ClickView(app, "Battery");
        // The temperature file holds tenths of a degree: 319 is 31.9, shown cut to 31 and not
        // rounded to 32.
        Assert.Equal(
            [("Battery is charged by AC Charger", ""), ("Battery Level:", "64 %"), ("Battery Charging:", "True"), ("Battery temperature:", "31 °C")],
            Rows(app));
        // A negative reading counts as no temperature. The view is not clicked again, so the n/a
        // must come from the refresh during the 0.02 s step.
        Write(app, "sys/class/power_supply/BAT0/temp", "-5\n");
        app.Host.Step(0.02);
        Assert.Equal(("Battery temperature:", "n/a"), Rows(app)[3]);

        ClickView(app, "Network");
        Assert.Equal("Device is not connected on Internet", Rows(app)[0].Label);
        // Wi-Fi with location off: the address shows, the network's name and signal do not.
        Write(app, "proc/net/route", Route);
        // With the route in place, this empty folder is the only thing that marks wlp2s0 as a
        // Wi-Fi interface.
        Directory.CreateDirectory(Path.Combine(app.SystemRoot, "sys/class/net/wlp2s0/wireless"));
        app.Host.Step(0.02);
        // The address is not in the route table, which holds only the gateway. The table supplies
        // the connection and the interface.
        Assert.Equal(
            [("Device is connected on WIFI Internet", ""), ("Device Wifi IP Address:", "192.168.1.20"), ("Device Wifi SSID:", "n/a"), ("Device Wifi BSSID:", "n/a"), ("Device Wifi RSSI:", "n/a")],
            Rows(app));

        ClickView(app, "OpenGL");
        // Both sources of the refreshing views change while OpenGL is open. If their refresh still
        // ran, it would replace the OpenGL rows, which the labels at indexes 0 and 11 would
        // reveal.
        Write(app, "proc/net/route", string.Empty);
        Write(app, "sys/class/power_supply/BAT0/temp", "400\n");
        app.Host.StepFrames(5);
        Assert.Equal("Renderer:", Rows(app)[0].Label);
        Assert.Equal("DropShadowCacheSize:", Rows(app)[11].Label);
        Assert.Equal(Ardentix.DeviceInfo.DeviceInfoScreen.CurrentView.OpenGL, Screen(app)._currentView);
    }

    [Fact]
    public void ReopeningTheScreenStartsOnTheBaseView()
    {
        using AppHarness app = OpenDevice();
        // Leaves the screen on a view other than Base, so that finding Base after the return shows
        // a reset.
        ClickView(app, "Network");
        app.ClickTab(MenuToggles.MainGPU);
        app.ClickTab(MenuToggles.DeviceInfo);
        Assert.Equal(Ardentix.DeviceInfo.DeviceInfoScreen.CurrentView.Base, Screen(app)._currentView);
        Assert.Equal("Model:", Rows(app)[0].Label);
        Assert.Equal("Test Model", Rows(app)[0].Value);
    }

    [Fact]
    public void RefusedNetworkPermissionsAreAskedForAgainOneRoundAtATimeAndGrantedOnesNever()
    {
        var refused = new RecordingPermissions(granted: false);
        using (AppHarness app = OpenDevice(refused))
        {
            // Drops what was requested while the app opened, so that the list starts with the
            // network view's own round.
            refused.Requested.Clear();
            ClickView(app, "Network");
            // Only the first three are compared, since further rounds may already have followed
            // while the click was handled.
            Assert.Equal(DeviceInfoNetworkPermissions, refused.Requested.Take(3));
            refused.Requested.Clear();
            app.Host.StepFrames(30);
            // One round a frame at most, however many fixed steps rebuilt the view.
            Assert.InRange(refused.Requested.Count, 3, 30 * 3);
            // A round asks for three permissions, so 30 frames allow 90 requests at most, and a
            // remainder would mean a round was cut short.
            Assert.Equal(0, refused.Requested.Count % 3);
        }

        var granted = new RecordingPermissions(granted: true);
        using (AppHarness app = OpenDevice(granted))
        {
            ClickView(app, "Network");
            app.Host.StepFrames(10);
            // The list is not cleared here, so it covers the opening too: the battery permission
            // is the one request, and the network view adds none.
            Assert.Equal(["android.permission.BATTERY_STATS"], granted.Requested);
        }
    }

    /// <summary>
    /// The order counts, because the test compares it with the requests as a sequence.
    /// </summary>
    private static readonly string[] DeviceInfoNetworkPermissions =
        ["android.permission.ACCESS_COARSE_LOCATION", "android.permission.ACCESS_FINE_LOCATION", "android.permission.CHANGE_WIFI_STATE"];
}
