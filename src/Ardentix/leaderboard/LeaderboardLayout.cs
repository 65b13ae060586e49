using System.Numerics;
using Ardentix.Engine.UI;
using Ardentix.Engine;
using Ardentix.Ui;

namespace Ardentix.Leaderboard;

/// <summary>
/// Lays out the leaderboard: its component sits on an object that stays active from launch on,
/// and the screen itself is the panel it shows and hides: a header of column names over a scroll
/// view that holds the rows and, after them, the show-more button.
/// </summary>
internal static class LeaderboardLayout
{
    private const float RowHeight = 36;

    private const float HeaderHeight = 28;

    private const float StatusHeight = 40;

    private const float CancelWidth = 110;

    /// <summary>Widths of the columns before the last one, which takes the rest of the row.</summary>
    private static readonly float[] ColumnWidths = [56, 110, 330, 64, 80, 110];

    private static readonly string[] ColumnNames = ["#", "Score", "Device", "Cores", "MHz", "Memory, MB", "Graphics"];

    /// <summary>Background of this device's own row: the accent sunk into the surface.</summary>
    private static readonly Color32 OwnRowColor = new(0x24, 0x3B, 0x63);

    private static UITheme Theme => UITheme.Current;

    public static LeaderboardPanel Build(SceneObject screensArea, PreparingPhase preparing, bool active)
    {
        SceneObject holder = UIFactory.CreateRect(screensArea, "Rating").Object;
        UIFactory.RectOf(holder).Stretch();
        SceneObject panel = ScreenFrame.Screen(holder, "Leaderboard", "Leaderboard", active, out SceneObject body);

        SceneObject header = UIFactory.CreateRect(body, "Header").Object;
        UIFactory.RectOf(header).StretchWidth(0, HeaderHeight);
        Label[] captions = Cells(header);
        for (int i = 0; i < captions.Length; i++)
        {
            captions[i].Text = ColumnNames[i];
            captions[i].FontSize = Theme.FontSmall;
            captions[i].Color = Theme.TextMuted;
        }

        ScrollView scroll = UIFactory.CreateScrollView(body, "Rows", out VerticalLayout content);
        scroll.Rect.Stretch(new UIPadding(0, HeaderHeight + Theme.Spacing, 0, StatusHeight + Theme.Spacing));
        Label status = StatusLine(body, out Button cancel);

        LeaderboardPanel leaderboard = holder.AddComponent<LeaderboardPanel>();
        leaderboard._preparing = preparing;
        leaderboard._leaderboardCanvas = panel;
        leaderboard._handlerParent = content.Object;
        leaderboard.playerHandlerTemplate = PlayerRow;
        leaderboard._showMoreButtonTemplate = ShowMoreButton;
        leaderboard._scrollView = scroll;
        leaderboard._statusText = status;
        leaderboard._cancelButton = cancel;
        return leaderboard;
    }

    /// <summary>One line under the rows: "Loading…" with its Cancel while the read is under way, else what there is to say.</summary>
    private static Label StatusLine(SceneObject body, out Button cancel)
    {
        UIRect line = UIFactory.CreateRect(body, "Status").StretchWidthAtBottom(0, StatusHeight);

        SceneObject cell = UIFactory.CreateRect(line.Object, "StatusText").Object;
        UIFactory.RectOf(cell).Stretch(new UIPadding(Theme.Padding, 0, CancelWidth + Theme.Spacing, 0));
        cell.AddComponent<ClippedCell>();
        Label text = UIFactory.AddLabel(cell, string.Empty, Theme.FontBody, Theme.TextMuted);
        // The line can carry a database's error text: shown as written, never read as markup.
        text.RichText = false;

        cancel = UIFactory.CreateButton(line.Object, "CancelButton", "Cancel", ButtonStyle.Secondary, new Vector2(CancelWidth, Theme.ControlHeight));
        cancel.Rect.PlaceAt(new Vector2(1, 0.5f), new Vector2(CancelWidth, Theme.ControlHeight));
        cancel.Object.SetActive(false);
        return text;
    }

    private static SceneObject PlayerRow(Scene scene, SceneObject parent)
    {
        SceneObject row = UIFactory.CreateRect(parent, "Player").Object;
        UIFactory.RectOf(row).Size = new Vector2(0, RowHeight);
        UIImage background = UIFactory.AddImage(row, Theme.SurfaceRaised, Theme.CornerRadius);
        // Drags and the wheel over a row belong to the scroll view.
        background.BlocksPointer = false;

        SceneObject frame = UIFactory.CreateRect(row, "MyDeviceFrame", active: false).Object;
        UIFactory.RectOf(frame).Stretch();
        // Filled in the own-row colour: a rounded border is drawn as a box with its fill inset.
        UIImage border = UIFactory.AddImage(frame, OwnRowColor, Theme.CornerRadius);
        border.BorderColor = Theme.Accent;
        border.BorderWidth = 2;
        border.BlocksPointer = false;

        Label[] cells = Cells(row);
        // Names come from other devices: shown as written, never read as markup.
        cells[2].RichText = false;
        cells[6].RichText = false;

        LeaderboardPlayerHandler handler = row.AddComponent<LeaderboardPlayerHandler>();
        handler._myDeviceFrame = frame;
        handler._positionText = cells[0];
        handler._maxValueText = cells[1];
        handler._deviceModelText = cells[2];
        handler._cpuCoreText = cells[3];
        handler._cpuFrequencyText = cells[4];
        handler._memorySizeText = cells[5];
        handler._gpuNameText = cells[6];
        handler._playerItemImage = background;
        handler._playerItemColor = OwnRowColor;
        return row;
    }

    private static SceneObject ShowMoreButton(Scene scene, SceneObject parent) =>
        UIFactory.CreateButton(parent, "ShowMoreButton", "Show more", ButtonStyle.Secondary, new Vector2(0, Theme.ControlHeight)).Object;

    /// <summary>One clipped label per column, left to right; the last one stretches to the row's end.</summary>
    private static Label[] Cells(SceneObject row)
    {
        SceneObject cells = UIFactory.CreateRect(row, "Cells").Object;
        UIFactory.RectOf(cells).Stretch(UIPadding.Symmetric(Theme.Padding, 0));
        HorizontalLayout layout = UIFactory.AddHorizontalLayout(cells, Theme.Spacing);
        layout.ControlChildCrossSize = true;

        var labels = new Label[ColumnWidths.Length + 1];
        float left = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            SceneObject cell = UIFactory.CreateRect(cells, ColumnNames[i]).Object;
            if (i < ColumnWidths.Length)
            {
                UIFactory.RectOf(cell).Size = new Vector2(ColumnWidths[i], 0);
                left += ColumnWidths[i] + Theme.Spacing;
            }
            else
            {
                UIRect last = UIFactory.RectOf(cell);
                last.IgnoreLayout = true;
                last.Stretch(new UIPadding(left, 0, 0, 0));
            }

            cell.AddComponent<ClippedCell>();
            labels[i] = UIFactory.AddLabel(cell, string.Empty);
        }

        return labels;
    }
}
