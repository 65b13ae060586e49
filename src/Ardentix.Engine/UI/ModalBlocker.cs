namespace Ardentix.Engine.UI;

/// <summary>
/// Makes its panel modal: while it is visible, every pointer event anywhere in the window that
/// does not land on something drawn after it (its own children, or anything in front) stops here.
/// Draws a backdrop over its rectangle (usually stretched over the whole canvas).
/// </summary>
public sealed class ModalBlocker : Component, IDrawable, IPointerHandler, IDragHandler, IScrollHandler
{
    private UIRect? _rect;

    public Color32 BackdropColor { get; set; } = UITheme.Current.Backdrop;

    private UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its ModalBlocker.");

    public void Draw(IDrawSink sink)
    {
        if (BackdropColor.A > 0)
        {
            sink.FillRect(Rect.WorldRect, BackdropColor);
        }
    }

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    public void OnScroll(PointerEvent e)
    {
    }
}
