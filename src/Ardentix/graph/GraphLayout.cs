using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.GraphDisplay;

/// <summary>
/// Lays out a monitoring graph the way both screens show it: the field the bars stand in (with
/// grid lines at every quarter), the elapsed-time and interval labels under it, and the bar
/// template. Forty bars fill the field: a bar and its gap take 20 units of the 800-unit field,
/// so the 40th bar's left edge (780) is the first past the overflow line at 770.
/// </summary>
public static class GraphLayout
{
    public const float FieldWidth = 800;
    public const float FieldHeight = 300;
    public const float BarWidth = 16;
    public const float BarSpacing = 4;

    /// <summary>Height of the graph's own rectangle: the field and the time row under it.</summary>
    public const float GraphHeight = FieldHeight + 34;

    public static readonly Color32 FieldColor = new(0x11, 0x13, 0x17);
    public static readonly Color32 GridColor = new(0x2A, 0x2F, 0x38);

    /// <summary>
    /// Builds a graph of kind <typeparamref name="T"/> under <paramref name="parent"/>, at
    /// (<paramref name="x"/>, <paramref name="y"/>), reporting to <paramref name="results"/>.
    /// </summary>
    public static T Build<T>(SceneObject parent, string name, float x, float y, Results results)
        where T : Graph, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = UITheme.Current;
        var graphRect = UIFactory.CreateRect(parent, name).Place(x, y, FieldWidth, GraphHeight);
        var graph = graphRect.Object.AddComponent<T>();

        var frame = UIFactory.CreateImage(graphRect.Object, "FieldFrame", FieldColor);
        frame.BlocksPointer = false;
        frame.CornerRadius = 4;
        frame.Rect.Place(-4, -4, FieldWidth + 8, FieldHeight + 8);

        var field = UIFactory.CreateRect(graphRect.Object, "Field").Place(0, 0, FieldWidth, FieldHeight);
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

        var elapsedCaption = UIFactory.CreateLabel(graphRect.Object, "ElapsedCaption", "Elapsed", theme.FontSmall, theme.TextMuted);
        elapsedCaption.Rect.Place(0, FieldHeight + 8, 70, 24);
        var current = UIFactory.CreateLabel(graphRect.Object, "CurrentTime", "0:00", theme.FontBody, theme.Text);
        current.Rect.Place(70, FieldHeight + 8, 120, 24);

        var intervalCaption = UIFactory.CreateLabel(graphRect.Object, "IntervalCaption", "Chart span", theme.FontSmall, theme.TextMuted);
        intervalCaption.HorizontalAlignment = UIAlign.End;
        intervalCaption.Rect.Place(FieldWidth - 200, FieldHeight + 8, 130, 24);
        var interval = UIFactory.CreateLabel(graphRect.Object, "IntervalTime", "0:00", theme.FontBody, theme.Text);
        interval.HorizontalAlignment = UIAlign.End;
        interval.Rect.Place(FieldWidth - 64, FieldHeight + 8, 64, 24);

        graph._graphTextureResizableTemplate = BarTemplate;
        graph._resultsPanel = results;
        graph._childTransform = field;
        graph._currentTimeText = current;
        graph._intervalTimeText = interval;
        return graph;
    }

    /// <summary>The three-line results panel of kind <typeparamref name="T"/>, top to bottom.</summary>
    public static T BuildResults<T>(SceneObject parent, float x, float y, float width)
        where T : Results, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = UITheme.Current;
        var rect = UIFactory.CreateRect(parent, "Results").Place(x, y, width, 3 * 44);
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
}
