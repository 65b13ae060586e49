/*
 * Opens one screen per tab: UIController.ToggleChanged calls the matching open method, which runs
 * CloseAll before showing its target, so no two screens stay up together. The fields must be
 * assigned before the first frame, when OnFirstFrame runs Init on three of the screens.
 */
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Screens;

namespace Ardentix.Shell;

/// <summary>The screen switcher: every switch closes all screens, then shows one.</summary>
public sealed class ScreenSwitcher : Component
{
    internal CpuMonitorScreen _cpuMonitorScreen = null!;
    internal GpuMonitorScreen _gpuMonitorScreen = null!;
    internal SettingsScreen _settingsScreen = null!;
    internal LeaderboardPanel _leaderboardPanel = null!;
    internal TestsScreen _testsScreen = null!;
    internal DeviceInfoScreen _deviceInfo = null!;

    public void OpenMainScreenCPU() => Show(_cpuMonitorScreen);

    public void OpenMainScreenGPU() => Show(_gpuMonitorScreen);

    public void OpenSettingsScreen() => Show(_settingsScreen);

    /// <summary>
    /// Does not go through Show, because the leaderboard is opened and closed by its own methods
    /// instead of by switching its object.
    /// </summary>
    public void OpenRatingScreen()
    {
        CloseAll();
        _leaderboardPanel.ShowLeaderboard();
    }

    public void OpenTestsScreen() => Show(_testsScreen);

    public void DeviceInfo() => Show(_deviceInfo);

    protected override void OnFirstFrame()
    {
        // The screens connect their controls here, shown or hidden.
        _cpuMonitorScreen.Init();
        _gpuMonitorScreen.Init();
        _settingsScreen.Init();
    }

    private void Show(Component screen)
    {
        CloseAll();
        screen.Object.SetActive(true);
    }

    private void CloseAll()
    {
        _cpuMonitorScreen.Object.SetActive(false);
        _gpuMonitorScreen.Object.SetActive(false);
        _settingsScreen.Object.SetActive(false);
        _leaderboardPanel.CloseLeaderboard();
        _testsScreen.Object.SetActive(false);
        // The test panels keep their own active state, so one left open would come back with the
        // menu on the next visit.
        _testsScreen.CloseTestScreens();
        _deviceInfo.Object.SetActive(false);
    }
}
