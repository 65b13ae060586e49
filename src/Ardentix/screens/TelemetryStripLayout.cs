using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Graph;
using Ardentix.Load;

namespace Ardentix.Screens;

/// <summary>
/// Adds the telemetry strip as a row under a graph's time labels, and the "why" line in the
/// results column beside it; the rows under the strip (the activity text) move down to make room.
/// </summary>
public static class TelemetryStripLayout
{
    public const float Height = (TelemetryStrip.Rows * TelemetryStrip.RowHeight) + 8;

    /// <param name="resultsColumn">The column beside the graph; the "why" line goes under its figures and error lines.</param>
    public static TelemetryStrip Build(BarGraph graph, CpuTelemetry telemetry, GraphController graphs, SceneObject resultsColumn)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(resultsColumn);
        var theme = UITheme.Current;
        UIRect row = UIFactory.CreateRect(graph.Object, "TelemetryStrip").Place(0, GraphLayout.GraphHeight + 6, GraphLayout.FieldWidth, Height - 8);
        var strip = row.Object.AddComponent<TelemetryStrip>();
        strip.Graph = graph;
        strip.Telemetry = telemetry;
        strip.Graphs = graphs;

        // Everything the graph laid out below its time row goes below the strip. The graph keeps
        // its height, which its card is made to hold: a row pushed past its bottom gives up the overflow.
        float bottom = UIFactory.RectOf(graph.Object).Size.Y;
        foreach (SceneObject child in graph.Object.Children)
        {
            if (child == row.Object || child.GetComponent<UIRect>() is not UIRect rect || rect.Position.Y < GraphLayout.GraphHeight)
                continue;
            rect.Position += new System.Numerics.Vector2(0, Height);
            float overflow = rect.Position.Y + rect.Size.Y - bottom;
            if (overflow > 0)
                rect.Size = new System.Numerics.Vector2(rect.Size.X, Math.Max(0, rect.Size.Y - overflow));
        }

        var why = UIFactory.CreateLabel(resultsColumn, "SlowdownWhy", string.Empty, theme.FontSmall, theme.Text);
        why.Wrap = true;
        why.VerticalAlignment = UIAlign.Start;
        why.Rect.Size = new System.Numerics.Vector2(0, 36);
        // Right under the figures it explains, so the column reads as one account and stays inside its card.
        if (resultsColumn.FindChild("ErrorLines") is SceneObject figures)
            why.Object.SiblingIndex = figures.SiblingIndex + 1;
        strip.Why = why;
        return strip;
    }

    /// <summary>Left of the GPU line, clear of the "Whole run" button at the bottom of the graph's column.</summary>
    public const float GpuLineLeft = 176;

    /// <summary>
    /// The GPU line at the bottom of the GPU graph's column, beside the "Whole run" button: the
    /// rows the column lays out under the graph (the frame figures, the comparison with the last
    /// run) leave no room for another.
    /// </summary>
    public static GpuTelemetryLine BuildGpuLine(BarGraph gpuGraph)
    {
        ArgumentNullException.ThrowIfNull(gpuGraph);
        var theme = UITheme.Current;
        SceneObject column = gpuGraph.Object.Parent ?? gpuGraph.Object;
        var label = UIFactory.CreateLabel(column, "GpuTelemetry", string.Empty, theme.FontSmall, theme.TextMuted);
        label.Rect.PlaceAt(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(GraphLayout.FieldWidth - GpuLineLeft, theme.ControlHeight),
            new System.Numerics.Vector2(GpuLineLeft, 0));
        label.Rect.IgnoreLayout = true;
        var line = label.Object.AddComponent<GpuTelemetryLine>();
        line.Line = label;
        return line;
    }
}
