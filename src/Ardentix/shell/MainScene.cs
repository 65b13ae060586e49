using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.Shell;

/// <summary>The main scene's parts that the host and tests reach directly.</summary>
public sealed record MainScene(
    UICanvas Canvas,
    UIController UIController,
    TabStrip Tabs,
    ScreenSwitcher Screens,
    SettingsScreen SettingsScreen,
    TestsScreen TestsScreen,
    Popup Popup,
    ClosePanel ClosePanel,
    SceneObject PrivacyPanel,
    SceneObject PreparingPanel,
    TutorialController Tutorial);
