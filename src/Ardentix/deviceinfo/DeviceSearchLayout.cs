using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.DeviceInfo;

/// <summary>
/// Lays out, right of the device screen's title, the names of this computer's processor and
/// graphics unit as links that look them up on the web.
/// </summary>
internal static class DeviceSearchLayout
{
    private const float Height = 48;

    public static void Build(SceneObject deviceScreen, IDeviceFacts facts)
    {
        UITheme theme = UITheme.Current;
        SceneObject row = UIFactory.CreateRect(deviceScreen, "Search").Object;
        UIFactory.RectOf(row).PlaceAt(new Vector2(1, 0), new Vector2(860, Height), new Vector2(-theme.Padding * 3, theme.Padding * 2));
        HorizontalLayout layout = row.AddComponent<HorizontalLayout>();
        layout.Spacing = theme.Spacing * 2;
        layout.MainAlignment = UIAlign.End;
        layout.ControlChildCrossSize = true;

        Label caption = UIFactory.CreateLabel(row, "Caption", "Look up:", theme.FontSmall, theme.TextMuted);
        caption.FitWidth = true;
        // A name the system does not know is no link.
        foreach ((string name, string? text) in new[] { ("ProcessorSearch", facts.ProcessorType), ("GraphicsSearch", facts.GraphicsDeviceName) })
        {
            if (!string.IsNullOrWhiteSpace(text))
                SearchLink(row, name, text.Trim());
        }
        caption.Object.SetActive(row.Children.Count > 1);
    }

    /// <summary>A button drawn as a link, as wide as its text, that opens a web search for it.</summary>
    internal static Button SearchLink(SceneObject row, string name, string text)
    {
        Button button = UIFactory.CreateButton(row, name, text, ButtonStyle.Ghost);
        Label label = button.Object.GetComponent<Label>()!;
        label.FontSize = UITheme.Current.FontSmall;
        label.Color = UITheme.Current.Link;
        label.FitWidth = true;
        button.Object.AddComponent<BrowserOpener>();
        return button;
    }
}
