using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Shell;

namespace AndroidDeviceScan;

/// <summary>
/// Lays out, right of the device screen's title, the names of this computer's processor and
/// graphics unit as links that look them up on the web.
/// </summary>
internal static class DeviceSearchLayout
{
    private const float Height = 48;

    public static void Build(SceneObject deviceScreen, IDeviceFacts facts)
    {
        UITheme theme = ShellUi.Theme;
        SceneObject row = ShellUi.Node(deviceScreen, "Search");
        ShellUi.Rect(row).PlaceAt(new Vector2(1, 0), new Vector2(860, Height), new Vector2(-theme.Padding * 3, theme.Padding * 2));
        HorizontalLayout layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = theme.Spacing * 2;
        layout.MainAlignment = UIAlign.End;
        layout.ControlChildCrossSize = true;

        Label caption = ShellUi.Text(row, "Caption", "Look up:", theme.FontSmall, theme.TextMuted);
        caption.FitWidth = true;
        Link(row, "ProcessorSearch", facts.ProcessorType);
        Link(row, "GraphicsSearch", facts.GraphicsDeviceName);
        caption.Object.SetActive(row.Children.Count > 1);
    }

    // A name the system does not know is no link.
    private static void Link(SceneObject row, string name, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        Button button = UIFactory.CreateButton(row, name, text.Trim(), ButtonStyle.Ghost);
        Label label = button.Object.GetComponent<Label>()!;
        label.FontSize = ShellUi.Theme.FontSmall;
        label.Color = ShellUi.Theme.Link;
        label.FitWidth = true;
        button.Object.AddComponent<BrowserOpener>();
    }
}
