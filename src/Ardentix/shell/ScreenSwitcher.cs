using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Leaderboard;
using Ardentix.Screens;

namespace Ardentix.Shell;

/// <summary>The screen switcher: every switch closes all screens, then shows one.</summary>
public sealed class ScreenSwitcher : Component
{
    internal MainScreenCPU _mainScreenCPU = null!;
    internal MainScreenGPU _mainScreenGPU = null!;
    internal SettingsScreen _settingsScreen = null!;
    internal LeaderboardFirebase _leaderboardFirebase = null!;
    internal TestsScreen _testsScreen = null!;
    internal DeviceInfoScreen _deviceInfo = null!;

    public void OpenMainScreenCPU()
    {
        CloseAll();
        _mainScreenCPU.Object.SetActive(true);
    }

    public void OpenMainScreenGPU()
    {
        CloseAll();
        _mainScreenGPU.Object.SetActive(true);
    }

    public void OpenSettingsScreen()
    {
        CloseAll();
        _settingsScreen.Object.SetActive(true);
    }

    public void OpenRatingScreen()
    {
        CloseAll();
        _leaderboardFirebase.ShowLeaderboard();
    }

    public void OpenTestsScreen()
    {
        CloseAll();
        _testsScreen.Object.SetActive(true);
    }

    public void DeviceInfo()
    {
        CloseAll();
        _deviceInfo.Object.SetActive(true);
    }

    protected override void OnFirstFrame()
    {
        // The screens connect their controls here, shown or hidden.
        _mainScreenCPU.Init();
        _mainScreenGPU.Init();
        _settingsScreen.Init();
    }

    private void CloseAll()
    {
        _mainScreenCPU.Object.SetActive(false);
        _mainScreenGPU.Object.SetActive(false);
        _settingsScreen.Object.SetActive(false);
        _leaderboardFirebase.CloseLeaderboard();
        _testsScreen.Object.SetActive(false);
        _testsScreen.CloseTestScreens();
        _deviceInfo.Object.SetActive(false);
    }
}
