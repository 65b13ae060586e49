/*
 * Opens the test panels and the run history from a menu of buttons. OnCreated connects the clicks,
 * and a click opens its panel without closing the others; hiding them is left to CloseTestScreens.
 */
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>The tests menu: one button opens each test's panel, one the run history; any screen switch closes them.</summary>
public sealed class TestsScreen : Component
{
    internal Button _throttlingPercentTestButton = null!;
    internal SceneObject _throttlingPercentTestPanel = null!;
    internal Button _memorySpeedTestButton = null!;
    internal SceneObject _memorySpeedTestPanel = null!;
    internal Button _storageJobsButton = null!;
    internal SceneObject _storageJobsPanel = null!;
    internal Button _runHistoryButton = null!;
    internal History.RunHistoryPanel _runHistoryPanel = null!;

    /// <summary>
    /// ScreenSwitcher.CloseAll calls this on every switch, also the one that opens this screen, so
    /// the menu comes up with no panel over it.
    /// </summary>
    public void CloseTestScreens()
    {
        _throttlingPercentTestPanel.SetActive(false);
        _memorySpeedTestPanel.SetActive(false);
        _storageJobsPanel.SetActive(false);
        _runHistoryPanel.Object.SetActive(false);
    }

    /// <summary>
    /// The buttons must be assigned before this runs; the panels are read only at the click.
    /// </summary>
    protected override void OnCreated()
    {
        _throttlingPercentTestButton.Clicked += () => _throttlingPercentTestPanel.SetActive(true);
        _memorySpeedTestButton.Clicked += () => _memorySpeedTestPanel.SetActive(true);
        _storageJobsButton.Clicked += () => _storageJobsPanel.SetActive(true);
        _runHistoryButton.Clicked += () => _runHistoryPanel.Open();
    }
}
