using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Leaderboard;

namespace Ardentix.Shell;

/// <summary>
/// The shell's centre: the popup, the preparing panel, the leaderboard record submitter, the tab
/// switch, the back key and the diagnostics label. It registers itself in its scene's services,
/// where the app's code finds it (<see cref="Of"/>); <see cref="Instance"/> is the same one for
/// code outside any scene.
/// </summary>
public sealed class UIController : Component
{
    internal ScreenSwitcher _screens = null!;
    internal SceneObject _closePanel = null!;
    internal bool _showLogs;
    internal Label _Logs = null!;
    internal UsersStatistics _usersStatistics = null!;
    internal Popup _popup = null!;
    internal SceneObject _preparingPanel = null!;
    private readonly PreparingPhase _preparing = new();
    private bool _backKeyCancelledRead;
    private static UIController? s_instance;

    /// <summary>The instance recorded when it was created; null before that and once it is destroyed.</summary>
    public static UIController? Instance => s_instance;

    /// <summary>The shell of <paramref name="scene"/>, or null in a scene without one.</summary>
    public static UIController? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<UIController>(out var ui) ? ui : null;
    }

    public Popup Popup => _popup;

    /// <summary>The submitter of this device's leaderboard record.</summary>
    public UsersStatistics UsersStatistics => _usersStatistics;

    /// <summary>The value last passed to <see cref="PreparingPanelEnabling"/>; false until then.</summary>
    public bool IsPreparingPanelEnabled => _preparing.IsPreparing;

    /// <summary>Raises or lowers the preparing panel. Calls do not nest: the last one wins.</summary>
    public void PreparingPanelEnabling(bool value)
    {
        _preparing.IsPreparing = value;
        _preparingPanel.SetActive(value);
    }

    /// <summary>Opens the screen of a tab; a value that names no tab does nothing.</summary>
    public void ToggleChanged(TabStrip.MenuToggles menuToggles)
    {
        switch (menuToggles)
        {
            case TabStrip.MenuToggles.MainCPU:
                _screens.OpenMainScreenCPU();
                break;
            case TabStrip.MenuToggles.MainGPU:
                _screens.OpenMainScreenGPU();
                break;
            case TabStrip.MenuToggles.Rating:
                _screens.OpenRatingScreen();
                break;
            case TabStrip.MenuToggles.Tests:
                _screens.OpenTestsScreen();
                break;
            case TabStrip.MenuToggles.DeviceInfo:
                _screens.DeviceInfo();
                break;
            case TabStrip.MenuToggles.Settings:
                _screens.OpenSettingsScreen();
                break;
        }
    }

    protected override void OnCreated()
    {
        Scene.Services.Register(this);
        Scene.Services.Register(_preparing);
        s_instance = this;
    }

    // A destroyed shell must not stay reachable.
    protected override void OnDestroyed()
    {
        if (s_instance == this)
            s_instance = null;
    }

    protected override void OnFirstFrame()
    {
        _Logs.Object.SetActive(_showLogs);
        if (!_showLogs)
            return;
        IDeviceFacts device = Scene.Services.Get<IDeviceFacts>();
        _Logs.Text = "Logs:\n deviceModel: " + device.DeviceModel
            + ",\ndeviceName: " + device.DeviceName
            + ",\ndeviceUniqueIdentifier: " + device.DeviceUniqueIdentifier
            + ",\ngraphicsDeviceName: " + device.GraphicsDeviceName
            + "\n";
    }

    protected override void OnFrame()
    {
        // A stroke quicker than a frame is pressed and up again in the same frame.
        if (!Scene.Input.IsKeyDown(Key.Escape) && !Scene.Input.WasKeyPressed(Key.Escape))
        {
            _backKeyCancelledRead = false;
            return;
        }

        // A leaderboard read under way takes the back key as its Cancel, for as long as it is held.
        if (_backKeyCancelledRead || _screens?._leaderboardPanel?.CancelRead() == true)
        {
            _backKeyCancelledRead = true;
            return;
        }

        // Otherwise the back key only asks; it closes nothing and goes nowhere. An open dropdown
        // list would cover the question and swallow the first click on it, so it closes first.
        if (!_closePanel.ActiveSelf)
            Dropdown.CloseOpenLists(Scene);
        _closePanel.SetActive(true);
    }
}
