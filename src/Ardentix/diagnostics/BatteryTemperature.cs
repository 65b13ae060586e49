using System.Globalization;
using System.Text;
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Sensors;

namespace Ardentix.Diagnostics;

/// <summary>Shows the battery temperature in two labels, read again every second from start-up on.</summary>
public sealed class BatteryTemperature : Component
{
    internal const string BatteryStatsPermission = "android.permission.BATTERY_STATS";
    internal const string LabelFormat = "Bat.Temp: {0} °C";
    internal const string MissingLabel = "Bat.Temp: n/a";

    internal Label _batTempText = null!;
    internal Label _batTempText2 = null!;

    private static readonly Wait OneSecond = Wait.Seconds(1);
    private static readonly CompositeFormat ParsedLabelFormat = CompositeFormat.Parse(LabelFormat);
    private LinuxPowerSupply _powerSupply = LinuxPowerSupply.ThisMachine;
    private int? _shown;
    private bool _shownOnce;

    /// <summary>The battery temperature in degrees Celsius to a tenth, read afresh; null when the machine has no battery or it reports none.</summary>
    public static float? GetBatteryTemperature() => GetBatteryTemperature(LinuxPowerSupply.ThisMachine);

    /// <summary>The temperature as <paramref name="powerSupply"/> reports it.</summary>
    public static float? GetBatteryTemperature(LinuxPowerSupply powerSupply)
    {
        ArgumentNullException.ThrowIfNull(powerSupply);
        return powerSupply.ReadBattery().TemperatureC;
    }

    /// <summary>The label's text for a temperature; "n/a" where there is none (a desktop has no battery to read).</summary>
    internal static string LabelText(float? degrees) =>
        degrees is float d ? string.Format(CultureInfo.InvariantCulture, ParsedLabelFormat, (int)d) : MissingLabel;

    protected override void OnCreated()
    {
        if (Scene.Services.TryGet<LinuxPowerSupply>(out LinuxPowerSupply? powerSupply))
            _powerSupply = powerSupply;
        // The answer is not needed: the readout works without the permission.
        (Scene.Services.TryGet<IRuntimePermissions>(out IRuntimePermissions? permissions) ? permissions : GrantedPermissions.Instance)
            .RequestUserPermission(BatteryStatsPermission);
    }

    protected override void OnFirstFrame() => StartRoutine(UpdateBatteryTemperature());

    private IEnumerator<Wait?> UpdateBatteryTemperature()
    {
        while (true)
        {
            float? degrees = GetBatteryTemperature(_powerSupply);
            int? t = degrees is float d ? (int)d : null;
            // The text is made again only when the whole degrees change.
            if (!_shownOnce || _shown != t)
            {
                (_shown, _shownOnce) = (t, true);
                string text = LabelText(degrees);
                _batTempText.Text = text;
                _batTempText2.Text = text;
            }
            yield return OneSecond;
        }
    }
}
