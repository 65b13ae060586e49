using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;

namespace Ardentix.Shell;

/// <summary>
/// The settings screen: the settings panel sits inside it, and it owns the privacy notice, which
/// opens by itself at every launch until it has been dismissed once.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>Preferences key: 1 once the privacy notice has been dismissed.</summary>
    public const string PrivacyKey = "Privacy";

    internal SceneObject _privacyPanel = null!;
    internal Button _privacyButton = null!;
    internal Button _closePrivacyButton = null!;
    internal Button? _leaderoardButton;

    private IPreferences? _preferences;

    /// <summary>Connects the privacy notice's buttons and shows it if it was never dismissed; called once at start-up.</summary>
    public void Init()
    {
        _preferences = Scene.Services.Get<IPreferences>();
        _privacyButton.Clicked += ShowPrivacy;
        _closePrivacyButton.Clicked += ClosePrivacy;
        if (_preferences.GetInt(PrivacyKey) == 0)
            _privacyPanel.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        _privacyButton.RemoveAllListeners();
        _closePrivacyButton.RemoveAllListeners();
    }

    private void ShowPrivacy() => _privacyPanel.SetActive(true);

    private void ClosePrivacy()
    {
        _privacyPanel.SetActive(false);
        // In memory only: it reaches the disk with the next flush of the preferences.
        _preferences?.SetInt(PrivacyKey, 1);
    }
}
