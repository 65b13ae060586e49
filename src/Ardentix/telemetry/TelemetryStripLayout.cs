using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.GraphDisplay;
using Ardentix.Load;

namespace Ardentix.Telemetry;

/// <summary>
/// Adds the telemetry strip as a row under a graph's time labels, and the "why" line in the
/// results column beside it; the rows under the strip (the activity text) move down to make room.
/// </summary>
public static class TelemetryStripLayout
{
    public const float Height = (TelemetryStrip.Rows * TelemetryStrip.RowHeight) + 8;

    public static TelemetryStrip Build(Graph graph, CpuTelemetry telemetry, GraphController graphs, float whyX, float whyY, float whyWidth)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var theme = UITheme.Current;
        UIRect row = UIFactory.CreateRect(graph.Object, "TelemetryStrip").Place(0, GraphLayout.GraphHeight + 6, GraphLayout.FieldWidth, Height - 8);
        var strip = row.Object.AddComponent<TelemetryStrip>();
        strip.Graph = graph;
        strip.Telemetry = telemetry;
        strip.Graphs = graphs;

        // Everything the graph laid out below its time row goes below the strip.
        foreach (SceneObject child in graph.Object.Children)
        {
            if (child != row.Object && child.GetComponent<UIRect>() is UIRect rect && rect.Position.Y >= GraphLayout.GraphHeight)
                rect.Position += new System.Numerics.Vector2(0, Height);
        }

        if (graph.Object.Parent is SceneObject card)
        {
            var why = UIFactory.CreateLabel(card, "SlowdownWhy", string.Empty, theme.FontSmall, theme.Text);
            why.Wrap = true;
            why.VerticalAlignment = UIAlign.Start;
            why.Rect.Place(whyX, whyY, whyWidth, 60);
            strip.Why = why;
        }
        return strip;
    }

    /// <summary>The GPU line under the GPU screen's frame figures, in the graph's card.</summary>
    public static GpuTelemetryLine BuildGpuLine(Graph gpuGraph, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(gpuGraph);
        var theme = UITheme.Current;
        SceneObject card = gpuGraph.Object.Parent ?? gpuGraph.Object;
        var label = UIFactory.CreateLabel(card, "GpuTelemetry", string.Empty, theme.FontSmall, theme.TextMuted);
        label.Rect.Place(x, y, GraphLayout.FieldWidth, 24);
        var line = label.Object.AddComponent<GpuTelemetryLine>();
        line.Line = label;
        return line;
    }
}
