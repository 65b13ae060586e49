using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>The main scene's parts that the host and tests reach directly.</summary>
public sealed record MainScene(
    UICanvas Canvas,
    UIController UIController,
    TabsCollection Tabs,
    ScreenSwitcher Screens,
    SettingsScreen SettingsScreen,
    TestsScreen TestsScreen,
    Popup Popup,
    ClosePanel ClosePanel,
    SceneObject PrivacyPanel,
    SceneObject PreparingPanel,
    TutorialController Tutorial);
