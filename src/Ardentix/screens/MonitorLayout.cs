using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Load;

namespace Ardentix.Screens;

/// <summary>
/// What the CPU and GPU screens share in their layout: a row of controls at the top with the
/// start and stop buttons at its right, and below it a card that lays out, left to right, a
/// column for the graph that takes the width left over and a column of the results panel's width.
/// A new row under the graph goes into the graph column; one beside the results into the results
/// column.
/// </summary>
internal static class MonitorLayout
{
    public const float ControlsHeight = 44;
    public const float ButtonWidth = 180;
    private const float CardTop = ControlsHeight + 16;
    private const float CardPadding = 24;

    /// <summary>
    /// The line in <paramref name="screen"/>'s title row, between the title and the note at its
    /// right, that says when the other monitor's load runs.
    /// </summary>
    public static OtherLoadNote OtherLoadNote(SceneObject screen, GraphController graphs, ProcessorController? processor, bool onGpuScreen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        UITheme theme = UITheme.Current;
        Label label = UIFactory.CreateLabel(screen, "OtherLoadNote", string.Empty, theme.FontSmall, theme.Warning, UIAlign.Center);
        UIFactory.RectOf(label.Object).StretchWidth(theme.Padding * 2, 48, 300, 220);
        OtherLoadNote note = screen.AddComponent<OtherLoadNote>();
        note._label = label;
        note._graphs = graphs ?? throw new ArgumentNullException(nameof(graphs));
        note._processor = processor;
        note._onGpuScreen = onGpuScreen;
        return note;
    }

    /// <summary>The row the controls are laid out in, left to right, clear of the buttons.</summary>
    public static SceneObject ControlsRow(SceneObject body, float spacing)
    {
        UIRect row = UIFactory.CreateRect(body, "Controls").StretchWidth(0, ControlsHeight, 0, ButtonWidth + CardPadding);
        UIFactory.AddHorizontalLayout(row.Object, spacing).CrossAlignment = UIAlign.Center;
        return row.Object;
    }

    /// <summary>A label of a fixed width in the controls row, so that changing numbers never move the slider.</summary>
    public static Label Cell(SceneObject row, string name, string text, float width, float fontSize, Color32 color, UIAlign alignment = UIAlign.Start)
    {
        Label label = UIFactory.CreateLabel(row, name, text, fontSize, color, alignment);
        label.Rect.Size = new Vector2(width, ControlsHeight);
        return label;
    }

    /// <summary>Start and stop, in the same place at the top right; stop shows while a run goes on.</summary>
    public static (Button Start, Button Stop) StartStopButtons(SceneObject body)
    {
        Button start = UIFactory.CreateButton(body, "StartMonitoring", "Start", ButtonStyle.Primary);
        start.Rect.PlaceAt(new Vector2(1, 0), new Vector2(ButtonWidth, ControlsHeight));
        Button stop = UIFactory.CreateButton(body, "StopMonitoring", "Stop", ButtonStyle.Danger);
        stop.Rect.PlaceAt(new Vector2(1, 0), new Vector2(ButtonWidth, ControlsHeight));
        stop.Object.SetActive(false);
        return (start, stop);
    }

    /// <summary>The card under the controls with its two columns; the results column starts with its caption.</summary>
    public static SceneObject GraphCard(SceneObject body, out SceneObject graphColumn, out SceneObject resultsColumn)
    {
        UITheme theme = UITheme.Current;
        UIImage card = UIFactory.CreatePanel(body, "GraphCard");
        card.BlocksPointer = false;
        card.Rect.Stretch(new UIPadding(0, CardTop, 0, 0));
        UIFactory.AddHorizontalLayout(card.Object, CardPadding, UIPadding.All(CardPadding)).ControlChildCrossSize = true;

        UIRect graphRect = UIFactory.CreateRect(card.Object, "GraphColumn");
        graphRect.Flexible = true;
        UIFactory.AddVerticalLayout(graphRect.Object, spacing: 12).ControlChildCrossSize = true;
        graphColumn = graphRect.Object;

        UIRect resultsRect = UIFactory.CreateRect(card.Object, "ResultsColumn");
        resultsRect.Size = new Vector2(GraphLayout.ResultsWidth, 0);
        // The caption stands 4 units higher, level with the top of the graph's field frame.
        UIFactory.AddVerticalLayout(resultsRect.Object, spacing: 4, padding: new UIPadding(0, -4, 0, 0)).ControlChildCrossSize = true;
        resultsColumn = resultsRect.Object;
        UIFactory.CreateLabel(resultsColumn, "ResultsCaption", "Results", theme.FontSmall, theme.TextMuted).Rect.Size = new Vector2(0, 20);
        return card.Object;
    }
}
