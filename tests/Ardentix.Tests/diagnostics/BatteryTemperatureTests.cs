/*
 * Checks the battery temperature from the power supply file to the two labels that show it. Most
 * tests build a ProbeScene, write a reading with SetBattery and step the host until the component
 * refreshes. The last one reads LinuxPowerSupply directly, with no scene.
 */
using Ardentix.Diagnostics;
using Ardentix.Sensors;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Diagnostics;

public sealed class BatteryTemperatureTests
{
    /// <summary>
    /// 365 tenths are 36.5 degrees and show as 36. A reading of 1 is still valid and shows as 0 °C,
    /// while 0 itself means no temperature.
    /// </summary>
    [Theory]
    [InlineData(365, 36.5f, "Bat.Temp: 36 °C")]
    [InlineData(319, 31.9f, "Bat.Temp: 31 °C")]
    [InlineData(1, 0.1f, "Bat.Temp: 0 °C")]
    // No file, a zero, a negative or a boiling reading is no temperature: it is not shown as one.
    [InlineData(null, null, "Bat.Temp: n/a")]
    [InlineData(0, null, "Bat.Temp: n/a")]
    [InlineData(-15, null, "Bat.Temp: n/a")]
    [InlineData(1501, null, "Bat.Temp: n/a")]
    public void TheReadingIsTenthsOfADegreeAndBothLabelsShowItTruncated(int? tenths, float? degrees, string text)
    {
        using var probe = new ProbeScene();
        // Written before the first step, because the labels take their first reading there and the
        // next only about a second later.
        probe.SetBattery(tenths);

        Assert.Equal(degrees, BatteryTemperature.GetBatteryTemperature(new LinuxPowerSupply(probe.Root.Path)));
        probe.Host.Step();
        Assert.Equal(text, probe.Battery._batTempText.Text);
        Assert.Equal(text, probe.Battery._batTempText2.Text);
    }

    [Fact]
    public void TheLabelsFollowTheBatteryEverySecondAndSayNotAvailableWithoutOne()
    {
        using var probe = new ProbeScene();
        probe.Host.Step();
        Assert.Equal("Bat.Temp: n/a", probe.Battery._batTempText.Text);

        probe.SetBattery(402);
        // Half a second is too early for a new reading. The further 0.55 s brings the total to
        // 1.05 s, just past the one-second interval.
        probe.Host.StepSeconds(0.5);
        Assert.Equal("Bat.Temp: n/a", probe.Battery._batTempText.Text);
        probe.Host.StepSeconds(0.55);
        Assert.Equal("Bat.Temp: 40 °C", probe.Battery._batTempText.Text);
        Assert.Equal("Bat.Temp: 40 °C", probe.Battery._batTempText2.Text);
    }

    [Fact]
    public void ItAsksForTheBatteryPermissionWhenCreatedAndGoesOnWithoutIt()
    {
        var permissions = new RecordingPermissions(granted: false);
        using var probe = new ProbeScene(permissions: permissions);
        probe.SetBattery(300);
        probe.Host.Step();
        // The refusal is not followed by a second request, and the reading still arrives because
        // it comes from a file.
        Assert.Equal(["android.permission.BATTERY_STATS"], permissions.Requested);
        Assert.Equal("Bat.Temp: 30 °C", probe.Battery._batTempText.Text);
    }

    [Fact]
    public void AMouseBatteryIsNotTheMachines()
    {
        using var root = new TempFolder();
        root.Write("sys/class/power_supply/hidpp_battery_0/type", "Battery\n");
        // The type is Battery, as for a laptop's own, so the scope "Device" is what tells the two
        // apart.
        root.Write("sys/class/power_supply/hidpp_battery_0/scope", "Device\n");
        root.Write("sys/class/power_supply/hidpp_battery_0/capacity", "55\n");
        Assert.Equal(BatteryReading.NoBattery, new LinuxPowerSupply(root.Path).ReadBattery());
    }
}
