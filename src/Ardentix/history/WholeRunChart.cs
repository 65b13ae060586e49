using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.History;

/// <summary>
/// The chart of a whole run inside its rectangle: the title and legend above, the series over the
/// elapsed time with a labelled axis on each side (the run's value on the left, percent on the
/// right), and the summary in a column on the right. The same drawing serves the window's panel
/// and the exported picture.
/// </summary>
public sealed class WholeRunChart : Component, IDrawable
{
    private static readonly Color32[] Palette =
    [
        new(0xF0, 0x8A, 0x24), // the run's value
        new(0x3F, 0xB9, 0x50), // headroom
        new(0x4C, 0x8D, 0xF6), // clock
        new(0xE5, 0x53, 0x4B), // temperature
    ];

    private UIRect? _rect;

    /// <summary>What to draw; nothing is drawn while it is null.</summary>
    public WholeRunChartModel? Model { get; set; }

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its chart.");

    public void Draw(IDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (Model is not WholeRunChartModel model || !Rect.IsInsideClip)
        {
            return;
        }

        UITheme theme = UITheme.Current;
        RectF world = Rect.WorldRect;
        float s = Rect.WorldScale.Y;
        float small = theme.FontSmall * s;
        float body = theme.FontBody * s;
        sink.FillRect(world, theme.Surface);

        RectF plot = PlotRect(world, s);
        sink.DrawText(model.Title, new Vector2(world.X + (20 * s), world.Y + (14 * s)), theme.FontTitle * s, theme.Text);
        DrawLegend(sink, model, new Vector2(world.X + (20 * s), world.Y + (50 * s)), small, theme);
        DrawAxes(sink, model, plot, s, small, theme);
        sink.PushClip(plot);
        for (int i = 0; i < model.Series.Count; i++)
        {
            DrawSeries(sink, model, model.Series[i], plot, ColorOf(model, i), s);
        }

        sink.PopClip();
        float x = plot.Right + (80 * s);
        float y = plot.Y;
        sink.DrawText("Summary", new Vector2(x, y), body, theme.Text);
        y += body * 1.6f;
        foreach (string line in model.Summary)
        {
            sink.DrawText(line, new Vector2(x, y), small, theme.TextMuted);
            y += small * 1.6f;
        }
    }

    /// <summary>Where the series are drawn inside the chart's rectangle <paramref name="world"/> at scale <paramref name="s"/>.</summary>
    public static RectF PlotRect(RectF world, float s)
    {
        const float Left = 80, Right = 80, Top = 110, Bottom = 70, Summary = 300;
        return new RectF(world.X + (Left * s), world.Y + (Top * s), world.Width - ((Left + Right + Summary) * s), world.Height - ((Top + Bottom) * s));
    }

    /// <summary>The colour of the run's own value line.</summary>
    public static Color32 ValueColor => Palette[0];

    /// <summary>The colour of the run's own headroom line.</summary>
    public static Color32 HeadroomColor => Palette[1];

    /// <summary>A series' colour: the run's own are full, the compared run's the same hue, fainter.</summary>
    private static Color32 ColorOf(WholeRunChartModel model, int index)
    {
        Color32 color = Palette[ColorIndex(model.Series[index].Name) % Palette.Length];
        return index < model.OwnSeriesCount ? color : color.WithAlpha(110);
    }

    private static int ColorIndex(string name) =>
        name.StartsWith("Headroom", StringComparison.Ordinal) ? 1
        : name.StartsWith("Clock", StringComparison.Ordinal) ? 2
        : name.StartsWith("Temperature", StringComparison.Ordinal) ? 3
        : 0;

    private static void DrawLegend(IDrawSink sink, WholeRunChartModel model, Vector2 at, float size, UITheme theme)
    {
        float x = at.X;
        for (int i = 0; i < model.Series.Count; i++)
        {
            string name = model.Series[i].Name;
            sink.FillRect(new RectF(x, at.Y + (size * 0.3f), size * 1.4f, size * 0.5f), ColorOf(model, i));
            x += size * 1.9f;
            sink.DrawText(name, new Vector2(x, at.Y), size, theme.TextMuted);
            x += sink.MeasureText(name, size).X + (size * 1.5f);
        }
    }

    private static void DrawAxes(IDrawSink sink, WholeRunChartModel model, RectF plot, float s, float size, UITheme theme)
    {
        sink.FillRect(plot, theme.Background);
        foreach ((double at, string label) in model.ValueTicks)
        {
            float y = plot.Bottom - (float)(at / model.ValueMax * plot.Height);
            sink.DrawLine(new Vector2(plot.X, y), new Vector2(plot.Right, y), 1 * s, theme.Border);
            Vector2 measured = sink.MeasureText(label, size);
            sink.DrawText(label, new Vector2(plot.X - measured.X - (8 * s), y - (measured.Y / 2)), size, theme.TextMuted);
        }

        foreach ((double at, string label) in model.PercentTicks)
        {
            float y = plot.Bottom - (float)(at / 100 * plot.Height);
            Vector2 measured = sink.MeasureText(label, size);
            sink.DrawText(label, new Vector2(plot.Right + (8 * s), y - (measured.Y / 2)), size, theme.TextMuted);
        }

        foreach ((double at, string label) in model.TimeTicks)
        {
            float x = plot.X + (float)(at / model.TimeMax * plot.Width);
            sink.DrawLine(new Vector2(x, plot.Bottom), new Vector2(x, plot.Bottom + (6 * s)), 1 * s, theme.TextMuted);
            Vector2 measured = sink.MeasureText(label, size);
            sink.DrawText(label, new Vector2(x - (measured.X / 2), plot.Bottom + (10 * s)), size, theme.TextMuted);
        }

        sink.StrokeRect(plot, 1 * s, theme.Border);
        Vector2 time = sink.MeasureText(model.TimeAxisLabel, size);
        sink.DrawText(model.TimeAxisLabel, new Vector2(plot.X + ((plot.Width - time.X) / 2), plot.Bottom + (36 * s)), size, theme.Text);
        sink.DrawText(model.ValueAxisLabel, new Vector2(plot.X - (72 * s), plot.Y - (34 * s)), size, theme.Text);
        Vector2 percent = sink.MeasureText(model.PercentAxisLabel, size);
        sink.DrawText(model.PercentAxisLabel, new Vector2(plot.Right + (72 * s) - percent.X, plot.Y - (34 * s)), size, theme.Text);
    }

    private static void DrawSeries(IDrawSink sink, WholeRunChartModel model, ChartSeries series, RectF plot, Color32 color, float s)
    {
        IReadOnlyList<(double T, double Value)> points = series.Points;
        if (points.Count == 0)
        {
            return;
        }

        double top = series.Axis == ChartAxis.Value ? model.ValueMax : 100;
        // More points than pixels would only draw over themselves: a stride keeps an hour-long run cheap.
        int stride = Math.Max(1, points.Count / Math.Max(1, (int)plot.Width));
        Vector2 previous = Place(points[0], plot, model.TimeMax, top);
        if (points.Count == 1)
        {
            sink.FillRect(new RectF(previous.X - (2 * s), previous.Y - (2 * s), 4 * s, 4 * s), color);
            return;
        }

        for (int i = stride; i < points.Count + stride - 1; i += stride)
        {
            Vector2 next = Place(points[Math.Min(i, points.Count - 1)], plot, model.TimeMax, top);
            sink.DrawLine(previous, next, 2 * s, color);
            previous = next;
        }
    }

    private static Vector2 Place((double T, double Value) point, RectF plot, double timeMax, double top) =>
        new(plot.X + (float)(point.T / timeMax * plot.Width), plot.Bottom - (float)(Math.Clamp(point.Value / top, 0, 1) * plot.Height));
}
