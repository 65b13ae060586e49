namespace Ardentix.Engine.UI;

/// <summary>
/// Scales <see cref="Content"/> horizontally so that its <see cref="DesignWidth"/> spans this
/// rectangle's width: a drawing whose geometry is fixed in its own units (a chart's field) grows
/// with the window while the code that fills it keeps counting in those units. Runs in the layout
/// pass before the content is placed, so a resized window shows the new scale in the same frame.
/// </summary>
public sealed class WidthScaler : Component, IUILayoutController
{
    public UIRect? Content { get; set; }

    /// <summary>The content's width, in its own units, that fills this rectangle.</summary>
    public float DesignWidth { get; set; } = 1;

    public void ArrangeChildren(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (Content is null || DesignWidth <= 0)
        {
            return;
        }

        Content.LocalScale = Content.LocalScale with { X = MathF.Max(0, rect.LocalSizeFromLayout.X) / DesignWidth };
    }
}
