using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.History;

/// <summary>Lays out the run history panel over the screen it is opened from: the list at the left, the chart filling the rest, the exports below it.</summary>
internal static class RunHistoryPanelLayout
{
    private const float ListWidth = 380;

    // Five buttons in a row fit beside the list at the smallest window.
    private static readonly Vector2 ButtonSize = new(128, UITheme.Current.ControlHeight);

    private static UITheme Theme => UITheme.Current;

    public static RunHistoryPanel Build(SceneObject screen)
    {
        SceneObject panel = ScreenFrame.Screen(screen, "RunHistory", "Run history", active: false, out SceneObject body);
        UIFactory.AddImage(panel, Theme.Background);

        ScrollView list = UIFactory.CreateScrollView(body, "Runs", out VerticalLayout rows);
        list.Rect.Stretch(new UIPadding(0, 0, 0, 0));
        list.Rect.AnchorMax = new Vector2(0, 1);
        list.Rect.Size = new Vector2(ListWidth, 0);

        UIRect chartRect = UIFactory.CreateRect(body, "Chart").Stretch(new UIPadding(ListWidth + Theme.Padding, 0, 0, (Theme.ControlHeight * 2) + (Theme.Spacing * 3)));
        WholeRunChart chart = chartRect.Object.AddComponent<WholeRunChart>();

        // The buttons over the status line, both beside the list at the foot of the panel.
        UIRect buttons = UIFactory.CreateRect(body, "Buttons")
            .StretchWidthAtBottom(Theme.ControlHeight + (Theme.Spacing * 2), Theme.ControlHeight, left: ListWidth + Theme.Padding);
        HorizontalLayout row = UIFactory.AddHorizontalLayout(buttons.Object, Theme.Spacing);
        row.ControlChildCrossSize = true;
        Button csv = UIFactory.CreateButton(buttons.Object, "ExportCsv", "Export CSV", ButtonStyle.Secondary, ButtonSize);
        Button json = UIFactory.CreateButton(buttons.Object, "ExportJson", "Export JSON", ButtonStyle.Secondary, ButtonSize);
        Button png = UIFactory.CreateButton(buttons.Object, "ExportPng", "Export PNG", ButtonStyle.Secondary, ButtonSize);
        Button open = UIFactory.CreateButton(buttons.Object, "OpenExport", "Open file", ButtonStyle.Secondary, ButtonSize);
        Button close = UIFactory.CreateButton(buttons.Object, "Close", "Close", ButtonStyle.Primary, ButtonSize);

        Label status = UIFactory.CreateLabel(body, "Status", "", Theme.FontSmall, Theme.TextMuted);
        status.Rect.StretchWidthAtBottom(0, Theme.ControlHeight, left: ListWidth + Theme.Padding);

        RunHistoryPanel history = panel.AddComponent<RunHistoryPanel>();
        history._rows = rows;
        history._chart = chart;
        history._status = status;
        history._exportCsv = csv;
        history._exportJson = json;
        history._exportPng = png;
        history._openExport = open;
        history._close = close;
        return history;
    }
}
