using System.Numerics;
using Ardentix.Desktop;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Settings;
using Ardentix.Shell;
using Ardentix.Ui;
using static Ardentix.Shell.TabStrip;

namespace Ardentix.Tests.Shell;

public sealed class ShellTests
{
    private static AppHarness Launch(bool showLogs = false)
    {
        // A launch after the privacy notice was dismissed, so it does not cover the screens.
        var app = new AppHarness(showLogs: showLogs, seed: p => p.SetInt(SettingsScreen.PrivacyKey, 1));
        app.Host.Step();
        return app;
    }

    [Fact]
    public async Task TheCpuScreenShowsAtLaunchAndEveryTabShowsExactlyItsOwnScreen()
    {
        using AppHarness app = Launch();
        Assert.Same(app.Main.UIController, UIController.Of(app.Scene));
        Assert.Equal(["CPU"], app.VisibleScreens());
        Assert.Equal(6, app.Main.Tabs.Tabs.Count);

        (MenuToggles Tab, string Screen)[] expected =
        [
            (MenuToggles.MainGPU, "GPU"), (MenuToggles.Rating, "Leaderboard"), (MenuToggles.Tests, "Tests"),
            (MenuToggles.DeviceInfo, "Device"), (MenuToggles.Settings, "Settings"), (MenuToggles.MainCPU, "CPU"),
        ];
        foreach ((MenuToggles tab, string screen) in expected)
        {
            app.ClickTab(tab);
            // The leaderboard reads its list under the preparing panel, which keeps the tabs from the pointer.
            for (var waited = RealTimePatience.Start(); app.Main.UIController.IsPreparingPanelEnabled && waited.HasTimeLeft();)
            {
                app.Host.Step();
                await Task.Delay(1);
            }
            Assert.Equal([screen], app.VisibleScreens());
            Assert.True(app.Main.Tabs.Tabs[(int)tab].IsOn);
            Assert.Single(app.Main.Tabs.Tabs, t => t.IsOn);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void AValueThatNamesNoTabChangesNothing(int value)
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.MainGPU);

        app.Main.UIController.ToggleChanged((MenuToggles)value);
        app.Host.Step();

        Assert.Equal(["GPU"], app.VisibleScreens());
    }

    [Fact]
    public void AnyScreenSwitchClosesTheOpenTestPanels()
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.Tests);
        app.Click(app.Main.TestsScreen._throttlingPercentTestButton);
        Assert.Equal(["Tests", "ThrottlingPercentTest"], app.VisibleScreens());

        // The storage test's button lies under the open panel: open it from a fresh tests menu.
        app.ClickTab(MenuToggles.MainGPU);
        app.ClickTab(MenuToggles.Tests);
        Assert.Equal(["Tests"], app.VisibleScreens());
        app.Click(app.Main.TestsScreen._memorySpeedTestButton);
        Assert.Equal(["Tests", "MemoryTest"], app.VisibleScreens());

        app.ClickTab(MenuToggles.Settings);
        Assert.Equal(["Settings"], app.VisibleScreens());
        Assert.False(app.Main.TestsScreen._memorySpeedTestPanel.ActiveSelf);
        Assert.False(app.Main.TestsScreen._throttlingPercentTestPanel.ActiveSelf);
    }

    [Fact]
    public void ThePreparingPanelFollowsTheLastCallAndBlocksTheTabsWhileUp()
    {
        using AppHarness app = Launch();
        UIController ui = app.Main.UIController;
        Assert.False(ui.IsPreparingPanelEnabled);

        ui.PreparingPanelEnabling(false);
        Assert.False(ui.IsPreparingPanelEnabled);
        Assert.False(app.Main.PreparingPanel.ActiveSelf);

        ui.PreparingPanelEnabling(true);
        ui.PreparingPanelEnabling(true);
        Assert.True(app.Main.PreparingPanel.ActiveSelf);
        app.ClickTab(MenuToggles.MainGPU);
        app.ClickTab(MenuToggles.Settings);
        Assert.Equal(["CPU"], app.VisibleScreens());
        Assert.True(app.Main.Tabs.Tabs[(int)MenuToggles.MainCPU].IsOn);

        ui.PreparingPanelEnabling(false);
        Assert.False(ui.IsPreparingPanelEnabled);
        Assert.False(app.Main.PreparingPanel.ActiveSelf);
        app.ClickTab(MenuToggles.MainGPU);
        Assert.Equal(["GPU"], app.VisibleScreens());
    }

    [Fact]
    public void TheHeldBackKeyShowsTheQuitConfirmationAgainTheFrameAfterNo()
    {
        using AppHarness app = Launch();
        SceneObject confirmation = app.Main.ClosePanel.Object;
        Assert.False(confirmation.ActiveSelf);

        app.Host.Input.KeyDown(Key.Escape);
        app.Host.Step();
        Assert.True(confirmation.ActiveSelf);

        // No hides it while the key is still held; the next frame shows it again.
        app.Host.Click(app.Main.ClosePanel._noButton.Rect.WorldRect.Center);
        app.Host.Step();
        app.Host.Step();
        Assert.False(confirmation.ActiveSelf);
        app.Host.Step();
        Assert.True(confirmation.ActiveSelf);

        app.Host.Input.KeyUp(Key.Escape);
        app.Host.Step();
        app.Click(app.Main.ClosePanel._noButton);
        Assert.False(confirmation.ActiveSelf);
        app.Host.StepFrames(5);
        Assert.False(confirmation.ActiveSelf);
        Assert.False(app.Scene.QuitRequested);
        Assert.Equal(["CPU"], app.VisibleScreens());
    }

    [Fact]
    public void TheBackKeyClosesAnOpenDropdownListSoTheFirstNoAnswersTheQuestion()
    {
        using AppHarness app = Launch();
        app.ClickTab(MenuToggles.Settings);
        Dropdown sampling = app.Main.SettingsScreen.Object.GetComponentInChildren<ProgramSettingsUI>()!._samplingTimeDropdown;
        int chosen = sampling.Value;
        app.Click(sampling);
        Assert.True(sampling.IsOpen);

        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);
        Assert.True(app.Main.ClosePanel.Object.ActiveSelf);
        Assert.False(sampling.IsOpen);

        // The click reaches No, not a list in front of it, and picks nothing.
        app.Host.Click(app.Main.ClosePanel._noButton.Rect.WorldRect.Center);
        app.Host.StepFrames(2);
        Assert.False(app.Main.ClosePanel.Object.ActiveSelf);
        Assert.False(app.Scene.QuitRequested);
        Assert.Equal(chosen, sampling.Value);
        Assert.Equal(["Settings"], app.VisibleScreens());
    }

    [Fact]
    public void YesQuitsCleanlyWithThePreferencesOnDisk()
    {
        using var app = new AppHarness();
        app.Host.Step();
        app.Click(app.Main.SettingsScreen._closePrivacyButton);
        string file = Path.Combine(app.Services.Paths.ConfigDir, JsonFilePreferences.FileName);
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains(SettingsScreen.PrivacyKey));

        app.Host.PressKey(Key.Escape);
        app.Host.StepFrames(2);
        app.Click(app.Main.ClosePanel._yesButton);
        Assert.True(app.Scene.QuitRequested);

        using AppHarness next = app.Relaunch();
        Assert.Equal(1, next.Preferences.GetInt(SettingsScreen.PrivacyKey));
    }

    [Fact]
    public void ThePopupShowsTheLastTextsAndOneCloseHidesIt()
    {
        using AppHarness app = Launch();
        Popup popup = app.Main.Popup;

        popup.Init("First", "one");
        app.Host.Step();
        popup.Init("Result", "<color=red>12%</color> below");
        app.Host.Step();

        Assert.True(popup.Object.ActiveSelf);
        Assert.Equal("Result", popup._tittleText.Text);
        Assert.Equal("12% below", popup._messageText.VisibleText.ToString());
        Assert.Single(popup._messageText.Runs.ToArray(), r => r.HasColor);

        app.Click(popup._closeButton);
        Assert.False(popup.Object.ActiveSelf);
    }

    [Fact]
    public void TheScreenIsKeptAwakeFromLaunch()
    {
        using AppHarness app = Launch();
        Assert.Equal(ScreenSleep.NeverSleep, app.Sleep.SleepTimeout);
    }

    [Fact]
    public void TheDiagnosticsLabelShowsTheDeviceFactsOnlyWhenAsked()
    {
        using (AppHarness quiet = Launch())
            Assert.False(quiet.Main.UIController._Logs.Object.ActiveSelf);

        using AppHarness verbose = Launch(showLogs: true);
        Assert.True(verbose.Main.UIController._Logs.Object.ActiveSelf);
        Assert.Equal(
            "Logs:\n deviceModel: Test Model,\ndeviceName: test-host,\ndeviceUniqueIdentifier: 0123456789abcdef0123456789abcdef,\ngraphicsDeviceName: Test GPU\n",
            verbose.Main.UIController._Logs.Text);
    }

    [Theory]
    [InlineData(960, 600)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 800)]
    public void TheTabsSpanTheWindowAndTheScreensFillTheRestAtAnySize(int width, int height)
    {
        using AppHarness app = Launch();
        app.Scene.WindowSize = new Vector2(width, height);
        app.Host.Step();

        RectF bar = app.Main.Tabs.Object.GetComponent<UIRect>()!.WorldRect;
        RectF screens = app.Main.Screens.Object.GetComponent<UIRect>()!.WorldRect;
        Assert.Equal(0, bar.X, 0.5f);
        Assert.Equal(width, bar.Right, 0.5f);
        Assert.Equal(bar.Bottom, screens.Y, 0.5f);
        Assert.Equal(width, screens.Right, 0.5f);
        Assert.Equal(height, screens.Bottom, 0.5f);

        // Six tabs side by side in order, none overlapping, all inside the bar.
        float left = bar.X;
        foreach (var tab in app.Main.Tabs.Tabs)
        {
            RectF r = tab.Rect.WorldRect;
            Assert.True(r.X >= left && r.Right <= bar.Right && r.Width > 100 * (height / 800f), $"{tab.Object.Name} at {r}");
            left = r.Right;
        }
    }
}
