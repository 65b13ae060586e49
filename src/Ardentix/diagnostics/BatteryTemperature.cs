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

    internal Label _batTempText = null!;
    internal Label _batTempText2 = null!;

    private static readonly Wait _oneSecond = Wait.Seconds(1);
    private static readonly CompositeFormat _labelFormat = CompositeFormat.Parse(LabelFormat);
    private LinuxPowerSupply _powerSupply = LinuxPowerSupply.ThisMachine;
    private int? _shown;

    /// <summary>The battery temperature in degrees Celsius to a tenth, read afresh; 0 when the machine reports none.</summary>
    public static float GetBatteryTemperature() => GetBatteryTemperature(LinuxPowerSupply.ThisMachine);

    /// <summary>The temperature as <paramref name="powerSupply"/> reports it.</summary>
    public static float GetBatteryTemperature(LinuxPowerSupply powerSupply)
    {
        ArgumentNullException.ThrowIfNull(powerSupply);
        return powerSupply.ReadBattery().TemperatureC;
    }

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
            int t = (int)GetBatteryTemperature(_powerSupply);
            // The text is made again only when the whole degrees change.
            if (_shown != t)
            {
                _shown = t;
                string text = string.Format(CultureInfo.InvariantCulture, _labelFormat, t);
                _batTempText.Text = text;
                _batTempText2.Text = text;
            }
            yield return _oneSecond;
        }
    }
}
