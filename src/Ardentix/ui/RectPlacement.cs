using System.Numerics;
using Ardentix.Engine.UI;

namespace Ardentix.Ui;

/// <summary>A placement <see cref="UIRect"/> has no method for: a strip along the parent's bottom edge.</summary>
internal static class RectPlacement
{
    /// <summary>
    /// Spans the parent's width at a fixed height, its lower edge <paramref name="bottom"/> above
    /// the parent's; the counterpart of <see cref="UIRect.StretchWidth"/>, so the strip stays at the
    /// foot whatever the parent's height.
    /// </summary>
    public static UIRect StretchWidthAtBottom(this UIRect rect, float bottom, float height, float left = 0, float right = 0)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.Position = new Vector2(left, -bottom);
        rect.Size = new Vector2(-(left + right), height);
        return rect;
    }
}
