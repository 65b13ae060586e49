using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Graph;

/// <summary>
/// Lays out a monitoring graph the way both screens show it: the field the bars stand in (with
/// grid lines at every quarter), the elapsed-time and interval labels under it, and the bar
/// template. Forty bars fill the field: a bar and its gap take 20 units of the 800-unit field,
/// so the 40th bar's left edge (780) is the first past the overflow line at 770. The field keeps
/// those units at any size: in a wider graph its bars are drawn wider, never more of them.
/// </summary>
public static class GraphLayout
{
    public const float FieldWidth = 800;
    public const float FieldHeight = 300;
    public const float BarWidth = 16;
    public const float BarSpacing = 4;

    /// <summary>Height of the graph's own rectangle: the field and the time row under it.</summary>
    public const float GraphHeight = FieldHeight + 34;

    /// <summary>Width of the results panel beside the graph.</summary>
    public const float ResultsWidth = 336;

    /// <summary>Height of the results panel: three lines.</summary>
    public const float ResultsHeight = 3 * 44;

    public static readonly Color32 FieldColor = new(0x11, 0x13, 0x17);
    public static readonly Color32 GridColor = new(0x2A, 0x2F, 0x38);

    private const float FrameMargin = 4;
    private const float TimeRowTop = FieldHeight + 8;
    private const float TimeRowHeight = 24;

    /// <summary>
    /// Builds a graph of kind <typeparamref name="T"/> under <paramref name="parent"/>, reporting to
    /// <paramref name="results"/>. Its rectangle is <see cref="FieldWidth"/> × <see cref="GraphHeight"/>
    /// at the parent's top-left until a layout container or the caller sizes it; the field spans
    /// whatever width it gets.
    /// </summary>
    public static T Build<T>(SceneObject parent, string name, Results results)
        where T : BarGraph, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = UITheme.Current;
        var graphRect = UIFactory.CreateRect(parent, name).Place(0, 0, FieldWidth, GraphHeight);
        var graph = graphRect.Object.AddComponent<T>();

        var frame = UIFactory.CreateImage(graphRect.Object, "FieldFrame", FieldColor);
        frame.BlocksPointer = false;
        frame.CornerRadius = 4;
        frame.Rect.StretchWidth(-FrameMargin, FieldHeight + (2 * FrameMargin), -FrameMargin, -FrameMargin);

        // The field counts in its own 800 units; the area around it scales them to the graph's width.
        var area = UIFactory.CreateRect(graphRect.Object, "FieldArea").Place(0, 0, FieldWidth, FieldHeight);
        var scaler = graphRect.Object.AddComponent<WidthScaler>();
        scaler.Content = area;
        scaler.DesignWidth = FieldWidth;
        var field = UIFactory.CreateRect(area.Object, "Field").Place(0, 0, FieldWidth, FieldHeight);
        field.ClipsChildren = true;
        var layout = field.Object.AddComponent<HorizontalLayout>();
        layout.Spacing = BarSpacing;
        layout.CrossAlignment = UIAlign.End;
        for (int quarter = 1; quarter <= 3; quarter++)
        {
            var line = UIFactory.CreateImage(field.Object, "Grid" + quarter, GridColor);
            line.BlocksPointer = false;
            line.Rect.StretchWidth(FieldHeight * quarter / 4f, 1);
            line.Rect.IgnoreLayout = true;
        }

        // Under the field: the elapsed time at the left, the chart's span at the right.
        var elapsedRow = TimeRow(graphRect.Object, "ElapsedRow", new Vector2(0, 0), 0, UIAlign.Start);
        UIFactory.CreateLabel(elapsedRow, "ElapsedCaption", "Elapsed", theme.FontSmall, theme.TextMuted).Rect.Size = new Vector2(70, TimeRowHeight);
        var current = UIFactory.CreateLabel(elapsedRow, "CurrentTime", "0:00", theme.FontBody, theme.Text);
        current.Rect.Size = new Vector2(120, TimeRowHeight);

        var intervalRow = TimeRow(graphRect.Object, "IntervalRow", new Vector2(1, 0), 6, UIAlign.End);
        var intervalCaption = UIFactory.CreateLabel(intervalRow, "IntervalCaption", "Chart span", theme.FontSmall, theme.TextMuted, UIAlign.End);
        intervalCaption.Rect.Size = new Vector2(130, TimeRowHeight);
        var interval = UIFactory.CreateLabel(intervalRow, "IntervalTime", "0:00", theme.FontBody, theme.Text, UIAlign.End);
        interval.Rect.Size = new Vector2(64, TimeRowHeight);

        graph._graphTextureResizableTemplate = BarTemplate;
        graph._resultsPanel = results;
        graph._childTransform = field;
        graph._currentTimeText = current;
        graph._intervalTimeText = interval;
        return graph;
    }

    /// <summary>The three-line results panel of kind <typeparamref name="T"/>, top to bottom.</summary>
    public static T BuildResults<T>(SceneObject parent)
        where T : Results, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = UITheme.Current;
        var rect = UIFactory.CreateRect(parent, "Results").Place(0, 0, ResultsWidth, ResultsHeight);
        var results = rect.Object.AddComponent<T>();
        var column = rect.Object.AddComponent<VerticalLayout>();
        column.Spacing = 4;
        column.ControlChildCrossSize = true;
        results._maxLoadingValue = Line(rect.Object, "MaxLoadingValue", theme.TextMuted);
        results._currentLoadingValue = Line(rect.Object, "CurrentLoadingValue", theme.Text);
        results._currentLoadingValue.FontSize = theme.FontTitle;
        results._coreWorkTimeValue = Line(rect.Object, "CoreWorkTimeValue", theme.TextMuted);

        // On the percentage's row, at its right end: the speed against the start.
        var speed = UIFactory.CreateLabel(results._currentLoadingValue.Object, "SpeedValue", string.Empty, theme.FontSmall, theme.TextMuted);
        speed.HorizontalAlignment = UIAlign.End;
        speed.Rect.Stretch(UIPadding.All(0));
        results._speedValue = speed;
        return results;

        static Label Line(SceneObject parent, string name, Color32 colour)
        {
            var label = UIFactory.CreateLabel(parent, name, string.Empty, UITheme.Current.FontBody, colour);
            label.Rect.Size = new Vector2(0, 40);
            return label;
        }
    }

    /// <summary>One bar: a rectangle of fixed width whose height and tint the graph sets.</summary>
    public static SceneObject BarTemplate(Scene scene, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject("Bar", parent);
        var rect = o.AddComponent<UIRect>();
        rect.Size = new Vector2(BarWidth, 0);
        var image = o.AddComponent<UIImage>();
        image.BlocksPointer = false;
        image.CornerRadius = 2;
        var bar = o.AddComponent<GraphTextureResizable>();
        bar._fillImage = image;
        return o;
    }

    /// <summary>A row of labels under the field, pinned to the graph's left or right edge.</summary>
    private static SceneObject TimeRow(SceneObject graph, string name, Vector2 corner, float spacing, UIAlign alignment)
    {
        var row = UIFactory.CreateRect(graph, name).PlaceAt(corner, new Vector2(FieldWidth / 2, TimeRowHeight), new Vector2(0, TimeRowTop));
        UIFactory.AddHorizontalLayout(row.Object, spacing).MainAlignment = alignment;
        return row.Object;
    }
}
