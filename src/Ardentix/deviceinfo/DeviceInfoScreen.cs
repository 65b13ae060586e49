/*
 * Fills one column of label-and-value rows for whichever view was opened last. OnCreated makes the
 * scanner and the lists, so it has to run before the OnInit methods, and the row template and
 * container must be set before the first rows are made. Each OnInit method records its view in
 * _currentView, builds labels and values in step, and passes both to GenerateItemsView, which
 * pairs them by index. OnFixedStep reads _currentView to decide which view to build again. The
 * network view also starts a routine that asks for missing permissions and rebuilds the rows after
 * each request.
 */
using System.Globalization;
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Sensors;
using Microsoft.Extensions.Logging;

namespace Ardentix.DeviceInfo;

/// <summary>
/// The device information screen: rows of a label and a value in four views (the device, its
/// battery, its network connection and the rendering caches). The battery and network views are
/// built again every fixed step while shown; showing the screen starts on the device view.
/// </summary>
public sealed class DeviceInfoScreen : Component
{
    /// <summary>
    /// Checked by AnyNetworkPermissionMissing and requested by RequestUserPermission in this order,
    /// so an entry added here is both checked and asked for.
    /// </summary>
    internal static readonly string[] NetworkPermissions =
    [
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.CHANGE_WIFI_STATE",
    ];

    /// <summary>The row template.</summary>
    internal Template _infoTextBackground = null!;

    /// <summary>Where the rows go.</summary>
    internal SceneObject _container = null!;

    internal AndroidDeviceScanCore _deviceScan = null!;
    /// <summary>
    /// The rows now in the container; row i shows label i. Its count tells GenerateItemsView
    /// whether the rows can be reused.
    /// </summary>
    internal List<InfoTextBackground> _listItems = null!;
    /// <summary>
    /// This list and those below are cleared and refilled by each build of their view. Every label
    /// needs a value at the same index, even an empty one.
    /// </summary>
    internal List<string> _listBaseLabels = null!;
    internal List<string?> _listBaseValues = null!;
    internal List<string> _listBatteryLabels = null!;
    internal List<string?> _listBatteryValues = null!;
    internal List<string> _listNetworkLabels = null!;
    internal List<string?> _listNetworkValues = null!;
    internal List<string> _listOpenGLLabels = null!;
    internal List<string?> _listOpenGLValues = null!;
    internal CurrentView _currentView = CurrentView.Base;

    /// <summary>
    /// Read here only for the temperature; level and charging state come from _deviceScan.
    /// OnCreated replaces this default when the scene has its own supply.
    /// </summary>
    private LinuxPowerSupply _powerSupply = LinuxPowerSupply.ThisMachine;
    private IRuntimePermissions _permissions = GrantedPermissions.Instance;
    /// <summary>
    /// The last round started, or null before the first. A finished round does not hold back a new
    /// one.
    /// </summary>
    private Routine? _permissionRoutine;

    // The numbers' texts of the last build, made again only when a number changes.
    private (float? Value, string Text) _levelText = (null, string.Empty);
    /// <summary>
    /// int.MinValue stands for "nothing formatted yet": no real temperature or signal strength
    /// equals it, so the first reading always gets its text made.
    /// </summary>
    private (int Value, string Text) _temperatureText = (int.MinValue, string.Empty);
    private (int Value, string Text) _rssiText = (int.MinValue, string.Empty);

    public enum CurrentView
    {
        Base = 0,
        Battery = 1,
        Network = 2,
        OpenGL = 3,
        Sensors = 4,
    }

    /// <summary>
    /// Makes five rows, as many as the network view, so moving between those two refills the same
    /// row objects.
    /// </summary>
    public void OnInitBaseElements()
    {
        _currentView = CurrentView.Base;
        _listBaseLabels.Clear();
        _listBaseValues.Clear();
        _listBaseLabels.Add("Model:");
        _listBaseLabels.Add("Board:");
        _listBaseLabels.Add("Manufacturer:");
        _listBaseLabels.Add("Operating system:");
        _listBaseLabels.Add("Processor architecture:");
        _listBaseValues.Add(OrMissing(_deviceScan.GetDeviceModelName()));
        _listBaseValues.Add(OrMissing(_deviceScan.GetDeviceBoardChipInfo()));
        _listBaseValues.Add(OrMissing(_deviceScan.GetDeviceManufacturerInfo()));
        _listBaseValues.Add(OrMissing(_deviceScan.GetDeviceOSVersion()));
        _listBaseValues.Add(OrMissing(_deviceScan.GetDeviceCPUABI()));
        GenerateItemsView(_listBaseLabels, _listBaseValues);
    }

    /// <summary>
    /// Runs again on each fixed step while shown, so it must stay repeatable: it starts from
    /// cleared lists and formats numbers through the kept texts.
    /// </summary>
    public void OnInitBatteryElements()
    {
        _currentView = CurrentView.Battery;
        _listBatteryLabels.Clear();
        _listBatteryValues.Clear();
        // The three readings are taken once, before any row, so the rows of one build agree with
        // each other.
        bool charging = _deviceScan.isBatteryCharging;
        BatteryStatus method = _deviceScan.GetBatteryChargeMethod();
        float level = _deviceScan.GetBatteryLevel();
        // A level below 0 is the scanner's "unknown": with nothing charging either, there is no battery.
        bool noBattery = level < 0 && !charging && method == BatteryStatus.NOTCHARGING;
        // A known charging method wins; only then does noBattery separate the last two texts. Not
        // charging with level -1 gives "No battery", and with level 80 "Battery is Not Charging".
        _listBatteryLabels.Add(method switch
        {
            BatteryStatus.USBCHARGING => "Battery is charged by USB",
            BatteryStatus.ACCHARGING => "Battery is charged by AC Charger",
            BatteryStatus.WIRELESSCHARGING => "Battery is charged by Wireless Charger",
            _ when noBattery => "No battery",
            _ => "Battery is Not Charging",
        });
        // The headline's whole message is its label; the empty value keeps the two lists the same
        // length.
        _listBatteryValues.Add(string.Empty);
        _listBatteryLabels.Add("Battery Level:");
        // A level outside 0 to 100, or NaN, fails the pattern and reads "n/a"; 57 reads "57 %".
        _listBatteryValues.Add(level is >= 0 and <= 100 ? TextOf(level, ref _levelText) + " %" : NotAvailable);
        _listBatteryLabels.Add("Battery Charging:");
        _listBatteryValues.Add(noBattery ? NotAvailable : charging ? "True" : "False");
        _listBatteryLabels.Add("Battery temperature:");
        // The cast drops the fraction, so 36.9 shows "36 °C" and the text is made again only when
        // the whole degree changes. A null temperature shows "n/a".
        _listBatteryValues.Add(_powerSupply.ReadBattery().TemperatureC is float degrees
            ? TextOf((int)degrees, ref _temperatureText) + " °C"
            : NotAvailable);
        GenerateItemsView(_listBatteryLabels, _listBatteryValues);
    }

    /// <summary>
    /// Reached from outside, from OnFixedStep and from the permission routine, so each call
    /// rebuilds the whole view and relies on nothing left from the previous one.
    /// </summary>
    public void OnInitNetworkElements()
    {
        _currentView = CurrentView.Network;
        // Only a missing permission needs the round of requests, and one pending round is enough:
        // another would ask for the same permissions.
        if (_permissionRoutine is not { IsRunning: true } && AnyNetworkPermissionMissing())
            _permissionRoutine = StartRoutine(RequestUserPermission());
        _listNetworkLabels.Clear();
        _listNetworkValues.Clear();
        _listNetworkLabels.Add(_deviceScan.GetInternetConnectivity() switch
        {
            NetworkStatus.WIFI => "Device is connected on WIFI Internet",
            NetworkStatus.LTE => "Device is connected on LTE Internet",
            NetworkStatus.ETHERNET => "Device is connected on Ethernet Internet",
            _ => "Device is not connected on Internet",
        });
        _listNetworkValues.Add(string.Empty);
        _listNetworkLabels.Add("Device Wifi IP Address:");
        _listNetworkValues.Add(OrMissing(_deviceScan.GetWIFIIPAddress()));
        _listNetworkLabels.Add("Device Wifi SSID:");
        _listNetworkValues.Add(OrMissing(_deviceScan.GetSSID()));
        _listNetworkLabels.Add("Device Wifi BSSID:");
        _listNetworkValues.Add(OrMissing(_deviceScan.GetBSSID()));
        _listNetworkLabels.Add("Device Wifi RSSI:");
        // 0 is the scanner's "no signal known" (wired, no Wi-Fi, location off): no link has 0 dBm.
        int rssi = _deviceScan.GetRSSI();
        // Only a negative reading is shown: -57 gives "-57 dBm".
        _listNetworkValues.Add(rssi < 0 ? TextOf(rssi, ref _rssiText) + " dBm" : NotAvailable);
        GenerateItemsView(_listNetworkLabels, _listNetworkValues);
    }

    /// <summary>
    /// Not rebuilt by OnFixedStep, so figures that move, such as free video memory, stay as they
    /// were when the view was opened.
    /// </summary>
    public void OnInitOpenGLElements()
    {
        _currentView = CurrentView.OpenGL;
        _listOpenGLLabels.Clear();
        _listOpenGLValues.Clear();
        // The driver's own figures first; the rendering-cache rows after them are the scanner's.
        GraphicsLimits? limits = Scene.Services.TryGet<GraphicsLimits>(out GraphicsLimits? found) ? found : null;
        // Null limits still give all eleven rows, so with the eleven cache rows below the view has
        // 22 rows with or without a graphics context.
        foreach ((string label, string value) in GraphicsLimitsRows.Of(limits))
        {
            _listOpenGLLabels.Add(label);
            _listOpenGLValues.Add(value);
        }
        // The values added below follow exactly this order; moving a label without its value would
        // put a figure under the wrong name.
        _listOpenGLLabels.AddRange(
        [
            "DropShadowCacheSize:", "GradientCacheSize:", "LayerCacheSize:", "PathCacheSize:", "BufferCacheSize:",
            "TextLargeCacheHeight:", "TextLargeCacheWidth:", "TextSmallCacheHeight:", "TextSmallCacheWidth:",
            "TextureCacheFlushRate:", "TextureCacheSize:",
        ]);
        // A unit stands only beside a number the driver gave.
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetDropShadowCacheSize(), "MB"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetGradientCacheSize(), "MB"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetLayerCacheSize(), "MB"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetPathCacheSize(), "MB"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetBufferCacheSize(), "MB"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetTextLargeCacheHeight(), "px"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetTextLargeCacheWidth(), "px"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetTextSmallCacheHeight(), "px"));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetTextSmallCacheWidth(), "px"));
        // The flush rate is shown as the scanner gives it, with no unit.
        _listOpenGLValues.Add(OrMissing(_deviceScan.GetTextureCacheFlushRate()));
        _listOpenGLValues.Add(WithUnit(_deviceScan.GetTextureCacheSize(), "MB"));
        GenerateItemsView(_listOpenGLLabels, _listOpenGLValues);
    }

    /// <summary>Every telemetry source: its value and file, or why it is missing.</summary>
    public void OnInitSensorsElements()
    {
        _currentView = CurrentView.Sensors;
        // Local lists suffice because this view is built only when asked for, not on each fixed
        // step.
        var labels = new List<string>();
        var values = new List<string?>();
        IReadOnlyList<Ardentix.Sensors.SensorSource> sources =
            Scene.Services.TryGet<Ardentix.Sensors.TelemetrySampler>(out var sampler) ? sampler.Describe() : [];
        foreach (Ardentix.Sensors.SensorSource source in sources)
        {
            labels.Add(source.Name + ":");
            // At most one decimal is kept: 41.26 gives "41.3" and 41.0 gives "41". Trim removes
            // the space left behind by an empty unit.
            string value = source.Value is double v ? $"{v.ToString("0.#", CultureInfo.InvariantCulture)} {source.Unit}".Trim() : NotAvailable;
            // An available source without a value still shows "n/a" beside its path; an
            // unavailable one shows its state and reason instead.
            values.Add(source.Available ? $"{value}   {source.Path}" : source.State + ": " + source.Reason);
        }
        // Reached with no sampler or with one that describes no sources; the single row keeps the
        // view from being blank.
        if (labels.Count == 0)
        {
            labels.Add("Sensors:");
            values.Add("no sensor sampler in this session");
        }
        GenerateItemsView(labels, values);
    }

    protected override void OnCreated()
    {
        // Sources are optional and passed as null when the scene has none; the logger factory is
        // fetched with Get, not TryGet, because it is required.
        _deviceScan = new AndroidDeviceScanCore(
            Scene.Services.TryGet<DeviceScanSources>(out DeviceScanSources? sources) ? sources : null,
            Scene.Services.Get<ILoggerFactory>().CreateLogger(nameof(AndroidDeviceScanCore)));
        if (Scene.Services.TryGet<LinuxPowerSupply>(out LinuxPowerSupply? powerSupply))
            _powerSupply = powerSupply;
        if (Scene.Services.TryGet<IRuntimePermissions>(out IRuntimePermissions? permissions))
            _permissions = permissions;
        _listItems = [];
        _listBaseLabels = [];
        _listBaseValues = [];
        _listBatteryLabels = [];
        _listBatteryValues = [];
        _listNetworkLabels = [];
        _listNetworkValues = [];
        _listOpenGLLabels = [];
        _listOpenGLValues = [];
    }

    protected override void OnShown() => OnInitBaseElements();

    protected override void OnFixedStep()
    {
        if (_currentView == CurrentView.Network)
            OnInitNetworkElements();
        else if (_currentView == CurrentView.Battery)
            OnInitBatteryElements();
    }

    /// <summary>
    /// Shows one row per label. A build with as many rows as are shown fills them in place, so the
    /// views refreshed every fixed step do not make and destroy their rows each time.
    /// </summary>
    private void GenerateItemsView(List<string> labels, List<string?> values)
    {
        // Four battery rows to five network rows means all are remade; five to five are only
        // refilled, which also keeps the row objects across refreshes.
        if (_listItems.Count != labels.Count)
        {
            ClearItems();
            for (int i = 0; i < labels.Count; i++)
            {
                SceneObject row = Scene.Instantiate(_infoTextBackground, _container);
                // Fails at once on a template without the component, rather than later with a null
                // row in Init.
                _listItems.Add(row.GetComponent<InfoTextBackground>()
                    ?? throw new InvalidOperationException("The row template has no InfoTextBackground."));
            }
        }
        // The label count drives the loop, so a shorter value list would throw here.
        for (int i = 0; i < labels.Count; i++)
            _listItems[i].Init(labels[i], values[i]);
    }

    private void ClearItems()
    {
        // Hidden at once: a destroyed row stays in the tree until the frame ends.
        foreach (InfoTextBackground item in _listItems)
        {
            item.Object.SetActive(false);
            item.Object.Destroy();
        }
        // Cleared after the loop, since changing a list while foreach walks it throws. The count
        // of 0 lets GenerateItemsView add rows from index 0.
        _listItems.Clear();
    }

    /// <summary>
    /// The ref parameter writes the new pair back to the caller's field, so an unchanged number
    /// returns the same string without formatting it again.
    /// </summary>
    private static string TextOf(int value, ref (int Value, string Text) last)
    {
        if (last.Value != value)
            last = (value, value.ToString(CultureInfo.InvariantCulture));
        return last.Text;
    }

    /// <summary>What a row shows for a value this machine does not have.</summary>
    internal const string NotAvailable = "n/a";

    private static string OrMissing(string? value) => string.IsNullOrWhiteSpace(value) ? NotAvailable : value;

    /// <summary>
    /// The check comes before the unit is joined, so a blank value gives "n/a" and never a lone
    /// "MB".
    /// </summary>
    private static string WithUnit(string? value, string unit) => string.IsNullOrWhiteSpace(value) ? NotAvailable : value + " " + unit;

    /// <summary>
    /// Null means nothing formatted yet, which leaves every float, 0 included, usable as a reading.
    /// Equals also treats NaN as equal to NaN, where == would not.
    /// </summary>
    private static string TextOf(float value, ref (float? Value, string Text) last)
    {
        if (last.Value is not { } shown || !shown.Equals(value))
            last = (value, value.ToString(CultureInfo.InvariantCulture));
        return last.Text;
    }

    /// <summary>
    /// Stops at the first missing permission; one is enough to start a round.
    /// </summary>
    private bool AnyNetworkPermissionMissing()
    {
        foreach (string permission in NetworkPermissions)
        {
            if (!_permissions.HasUserAuthorizedPermission(permission))
                return true;
        }
        return false;
    }

    private IEnumerator<Wait?> RequestUserPermission()
    {
        // Waiting a frame puts the requests after the build that started this round, so the
        // rebuild below does not run in the middle of that one.
        yield return Wait.NextFrame;
        foreach (string permission in NetworkPermissions)
        {
            // Asked again for each permission, because the answer may have changed since the round
            // was started.
            if (_permissions.HasUserAuthorizedPermission(permission))
                continue;
            _permissions.RequestUserPermission(permission);
            OnInitNetworkElements();
        }
    }
}
