using Ardentix.DeviceInfo;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Graph;
using Ardentix.Leaderboard;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>
/// The shell's centre: the popup, the preparing panel, the leaderboard record submitter, the tab
/// switch, the back key and the diagnostics label. It registers itself in its scene's services,
/// where the shell's own code finds it (<see cref="Of"/>); there is no process-wide one.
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

    /// <summary>The shell of <paramref name="scene"/>, or null in a scene without one.</summary>
    public static UIController? Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<UIController>(out var ui) ? ui : null;
    }

    public UIController()
    {
        // Whoever starts or ends the phase, the panel follows it.
        _preparing.Changed += on =>
        {
            if (_preparingPanel is not null)
                _preparingPanel.SetActive(on);
        };
    }

    public Popup Popup => _popup;

    /// <summary>The scene's preparing phase; setting it raises or lowers the preparing panel.</summary>
    public PreparingPhase Preparing => _preparing;

    /// <summary>The submitter of this device's leaderboard record.</summary>
    public UsersStatistics UsersStatistics => _usersStatistics;

    /// <summary>The value last passed to <see cref="PreparingPanelEnabling"/>; false until then.</summary>
    public bool IsPreparingPanelEnabled => _preparing.IsPreparing;

    /// <summary>Raises or lowers the preparing panel. Calls do not nest: the last one wins.</summary>
    public void PreparingPanelEnabling(bool value) => _preparing.IsPreparing = value;

    /// <summary>Opens the screen of a tab; a value that names no tab does nothing.</summary>
    public void ToggleChanged(TabStrip.MenuToggles menuToggles)
    {
        Action? open = menuToggles switch
        {
            TabStrip.MenuToggles.MainCPU => _screens.OpenMainScreenCPU,
            TabStrip.MenuToggles.MainGPU => _screens.OpenMainScreenGPU,
            TabStrip.MenuToggles.Rating => _screens.OpenRatingScreen,
            TabStrip.MenuToggles.Tests => _screens.OpenTestsScreen,
            TabStrip.MenuToggles.DeviceInfo => _screens.DeviceInfo,
            TabStrip.MenuToggles.Settings => _screens.OpenSettingsScreen,
            _ => null,
        };
        open?.Invoke();
    }

    protected override void OnCreated()
    {
        Scene.Services.Register(this);
        Scene.Services.Register(_preparing);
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
