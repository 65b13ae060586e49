/*
 * Works the settings panel by clicks in a whole app and follows each option through three places:
 * the control, the settings store in memory, and the preferences file. OpenSettings stores the
 * options, starts the app over them and opens the settings tab. Controls change memory at once,
 * and the sleep timeout also takes effect at once, but the file changes only when another tab is
 * opened. Tests therefore check the file both before and after leaving the screen.
 */
using Ardentix.Desktop;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Settings;
using Ardentix.Shell;
using Ardentix.Tests.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Settings;

public sealed class ProgramSettingsUITests
{
    /// <summary>A later launch with these options stored, the settings screen open.</summary>
    private static AppHarness OpenSettings(float sampling = 0.5f, int preparing = 5, int fps = 1, int sleep = -1, int compression = -1)
    {
        var app = new AppHarness(seed: p =>
        {
            p.SetInt(SettingsScreen.PrivacyKey, 1);
            // Any value but 0 marks a later launch; with 0 the store would replace the options
            // below with its defaults.
            p.SetInt("IsFirstStart", -1);
            p.SetFloat("SamplingTime", sampling);
            p.SetInt("PreparingTime", preparing);
            p.SetInt("AlwaysShowFPS", fps);
            p.SetInt("SleepTimeout", sleep);
            p.SetInt("EnabledCompression", compression);
            p.SetInt("IsTutorialDisabled", 1);
            p.Flush();
        });
        app.Host.Step();
        app.ClickTab(TabsCollection.MenuToggles.Settings);
        return app;
    }

    private static ProgramSettingsUI Panel(AppHarness app) =>
        app.Main.SettingsScreen.Object.GetComponentInChildren<ProgramSettingsUI>()!;

    /// <summary>
    /// Opens the file anew through a second preferences object, so it sees only what has reached
    /// the disk and not what the app holds in memory.
    /// </summary>
    private static float StoredSamplingTime(AppHarness app) =>
        new JsonFilePreferences(app.Services.Paths.ConfigDir, app.Log.CreateLogger()).GetFloat("SamplingTime");

    /// <summary>
    /// The entry counts from 0. The list is looked up after the first click because that click
    /// opens it, under the dropdown's name followed by " List".
    /// </summary>
    private static void Choose(AppHarness app, Dropdown dropdown, int entry)
    {
        app.Click(dropdown);
        DropdownList list = app.Scene.Find("Canvas/" + dropdown.Object.Name + " List")!.GetComponent<DropdownList>()!;
        app.Click(list.RowRect(entry).Center);
    }

    [Theory]
    [InlineData(0.5f, 5, 1, 2)]
    [InlineData(0.25f, 2, 0, 0)]
    [InlineData(2f, 7, 3, 3)]
    [InlineData(0.3f, 4, 1, 2)]
    [InlineData(0f, 0, 1, 2)]
    public void AStoredValueSelectsItsEntryOrNoneAndIsKeptUntilAPick(float sampling, int preparing, int samplingEntry, int preparingEntry)
    {
        using AppHarness app = OpenSettings(sampling, preparing);
        ProgramSettingsUI panel = Panel(app);

        Assert.Equal(["0.25", "0.5", "1", "2"], panel._samplingTimeDropdown.Options);
        Assert.Equal(["2", "3", "5", "7"], panel._preparingTimeDropdown.Options);
        // Entries count from 0, so 0.25 and 2 select 0 and 0, while 2 and 7 select 3 and 3. The
        // pairs 0.3 and 4, and 0 and 0, are not offered, so they show the defaults 0.5 and 5,
        // entries 1 and 2.
        Assert.Equal(samplingEntry, panel._samplingTimeDropdown.Value);
        Assert.Equal(preparingEntry, panel._preparingTimeDropdown.Value);
        Assert.Contains($"_samplingTimeDropdown.value: {samplingEntry}", app.Log.Messages(LogLevel.Debug));
        Assert.Contains($"_preparingTimeDropdown.value: {preparingEntry}", app.Log.Messages(LogLevel.Debug));
        // A stored value the panel does not offer was replaced by its default when the store loaded.
        Assert.Equal(StoredValueChecks.SamplingTimes.Contains(sampling) ? sampling : 0.5f, app.Settings.SamplingTime);
        Assert.Equal(StoredValueChecks.PreparingTimes.Contains(preparing) ? preparing : 5, app.Settings.PreparingTime);
    }

    [Fact]
    public void APickChangesMemoryAtOnceAndReachesTheDiskWhenTheScreenIsLeft()
    {
        using AppHarness app = OpenSettings(sampling: 0.3f);
        ProgramSettingsUI panel = Panel(app);
        int updates = 0;
        // Subscribed once the app has started, so the notifications of the start are not counted.
        app.Settings.UpdatedSettings += () => updates++;

        Choose(app, panel._samplingTimeDropdown, 3);
        Choose(app, panel._preparingTimeDropdown, 0);

        Assert.Equal(2f, app.Settings.SamplingTime);
        Assert.Equal(2, app.Settings.PreparingTime);
        // The disk still has 0.3: neither the default that replaced it on loading nor the pick of
        // 2 has been written.
        Assert.Equal(0.3f, StoredSamplingTime(app));
        Assert.Equal(0, updates);

        app.ClickTab(TabsCollection.MenuToggles.MainCPU);
        Assert.Equal(2f, StoredSamplingTime(app));
        // Leaving the screen saves both picks together and notifies once; the picks themselves
        // notified nobody.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void AFrameRateSettingOfZeroShowsTheToggleOnWithoutWritingAndOffThenOnStoresOne()
    {
        using AppHarness app = OpenSettings(fps: 0);
        ProgramSettingsUI panel = Panel(app);
        // The toggle knows only -1 as off and 1 as on when it writes, but it shows a stored 0 as
        // on. Showing it must not store anything, so the 0 stays until the first click.
        Assert.True(panel._toggleFPS.IsOn);
        Assert.Equal(0, app.Settings.AlwaysShowFPS);

        app.Click(panel._toggleFPS);
        Assert.Equal(-1, app.Settings.AlwaysShowFPS);
        app.Click(panel._toggleFPS);
        Assert.Equal(1, app.Settings.AlwaysShowFPS);
    }

    [Fact]
    public void TheKeepAwakeToggleAppliesTheSleepTimeOutAtOnce()
    {
        using AppHarness app = OpenSettings();
        ProgramSettingsUI panel = Panel(app);
        // The stored -1 means never sleep, which this toggle shows as on.
        Assert.True(panel._disableDeviceSleeping.IsOn);

        app.Click(panel._disableDeviceSleeping);
        Assert.Equal(ScreenSleep.SystemSetting, app.Sleep.SleepTimeout);
        Assert.Equal(ScreenSleep.SystemSetting, app.Settings.SleepTimeout);

        app.Click(panel._disableDeviceSleeping);
        Assert.Equal(ScreenSleep.NeverSleep, app.Sleep.SleepTimeout);
        // The first entry was applied by the start, before either click; the other two belong to
        // the clicks.
        Assert.Equal([ScreenSleep.NeverSleep, ScreenSleep.SystemSetting, ScreenSleep.NeverSleep], app.Sleep.Applied);
    }

    [Fact]
    public void KeepAwakeTurnedOffStaysOffAtTheNextLaunch()
    {
        using AppHarness app = OpenSettings(sleep: ScreenSleep.SystemSetting);
        Assert.False(Panel(app)._disableDeviceSleeping.IsOn);
        Assert.Equal(ScreenSleep.SystemSetting, app.Sleep.SleepTimeout);
        // The list of applied values also shows that the start did not keep the screen awake for a
        // moment, which the current value alone would hide.
        Assert.DoesNotContain(ScreenSleep.NeverSleep, app.Sleep.Applied);
    }

    [Fact]
    public void LoadDefaultsShowsTheDefaultsAppliesThemAndSavesOnlyWhenTheScreenIsLeft()
    {
        using AppHarness app = OpenSettings(sampling: 0.25f, preparing: 7, fps: -1, sleep: -2, compression: 1);
        ProgramSettingsUI panel = Panel(app);
        Assert.Equal([false, false, true], new[] { panel._toggleFPS.IsOn, panel._disableDeviceSleeping.IsOn, panel._graphCompression.IsOn });

        app.Click(panel._loadDefaultSettings);

        // Entry 1 is 0.5 and entry 2 is 5, the default times.
        Assert.Equal(1, panel._samplingTimeDropdown.Value);
        Assert.Equal(2, panel._preparingTimeDropdown.Value);
        Assert.Equal([true, true, false], new[] { panel._toggleFPS.IsOn, panel._disableDeviceSleeping.IsOn, panel._graphCompression.IsOn });
        Assert.Equal(ScreenSleep.NeverSleep, app.Sleep.SleepTimeout);
        // The sleep timeout is already in force, but the file keeps 0.25 until the tab changes.
        Assert.Equal(0.25f, StoredSamplingTime(app));

        app.ClickTab(TabsCollection.MenuToggles.MainGPU);
        Assert.Equal(0.5f, StoredSamplingTime(app));
    }
}
