namespace Ardentix.Engine.UI;

/// <summary>Drawing helpers the widgets share.</summary>
public static class UIDraw
{
    /// <summary>A filled box with an optional border inside its edge; rounded boxes get rounded borders.</summary>
    public static void Box(IDrawSink sink, RectF rect, float radius, Color32 fill, Color32 border = default, float borderWidth = 0)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var hasBorder = borderWidth > 0 && border.A > 0;
        if (radius <= 0)
        {
            if (fill.A > 0)
            {
                sink.FillRect(rect, fill);
            }

            if (hasBorder)
            {
                sink.StrokeRect(rect, borderWidth, border);
            }

            return;
        }

        if (hasBorder && fill.A == 0)
        {
            // Nothing to paint over: a filled border colour would show through the transparent inside.
            sink.StrokeRoundedRect(rect, radius, borderWidth, border);
        }
        else if (hasBorder)
        {
            sink.FillRoundedRect(rect, radius, border);
            sink.FillRoundedRect(rect.Inset(borderWidth), MathF.Max(0, radius - borderWidth), fill);
        }
        else if (fill.A > 0)
        {
            sink.FillRoundedRect(rect, radius, fill);
        }
    }
}
