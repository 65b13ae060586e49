using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Shell;

/// <summary>Lays out the settings screen: the settings panel, and the button that reopens the privacy notice.</summary>
internal static class SettingsScreenLayout
{
    public static SettingsScreen Build(SceneObject screensArea, bool active)
    {
        SceneObject screen = ShellUi.Screen(screensArea, "Settings", "Settings", active, out SceneObject body);
        VerticalLayout column = body.AddComponent<VerticalLayout>();
        column.Spacing = ShellUi.Theme.Spacing * 2;

        Button privacy = ShellUi.Button(body, "PrivacyButton", "Privacy", ButtonStyle.Ghost, new Vector2(160, ShellUi.Theme.ControlHeight));

        SettingsScreen settings = screen.AddComponent<SettingsScreen>();
        settings._privacyButton = privacy;
        return settings;
    }
}
