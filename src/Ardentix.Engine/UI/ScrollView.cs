using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// A vertical scroll view on its viewport object: clips its children to the viewport and moves
/// <see cref="Content"/> (a child, usually a <see cref="VerticalLayout"/> that fits its content)
/// up by <see cref="ScrollOffset"/>. The wheel and a drag anywhere on it scroll; the offset stays
/// between 0 and the content's overflow. Draws a thin thumb when the content is taller.
/// </summary>
public sealed class ScrollView : Component, IDrawable, IDrawableAfterChildren, IUILayoutController, IScrollHandler, IDragHandler, IPointerTarget
{
    private UIRect? _rect;
    private float _viewportHeight;
    private float _contentHeight;

    /// <summary>The scrolled child; its anchors span the viewport's width at the top.</summary>
    public UIRect? Content { get; set; }

    /// <summary>How far the content is scrolled up, in layout units.</summary>
    public float ScrollOffset { get; set; }

    /// <summary>Layout units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    public Color32 ThumbColor { get; set; } = UITheme.Current.Border;

    public bool BlocksPointer => true;

    /// <summary>The largest offset at the last layout.</summary>
    public float MaxScrollOffset => MathF.Max(0, _contentHeight - _viewportHeight);

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Object.Name}' needs a UIRect for its ScrollView.");

    public void ScrollToTop() => ScrollOffset = 0;

    public void ArrangeChildren(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ClipsChildren = true;
        _viewportHeight = rect.LocalSizeFromLayout.Y;
        if (Content is null)
        {
            return;
        }

        _contentHeight = Content.Height * Content.LocalScale.Y;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxScrollOffset);
        Content.Position = Content.Position with { Y = -ScrollOffset };
    }

    public void OnScroll(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        ScrollOffset = Math.Clamp(ScrollOffset - (e.ScrollDelta.Y * WheelStep), 0, MaxScrollOffset);
    }

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var scale = Rect.WorldScale.Y == 0 ? 1 : Rect.WorldScale.Y;
        ScrollOffset = Math.Clamp(ScrollOffset - (e.Delta.Y / scale), 0, MaxScrollOffset);
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    public void Draw(IDrawSink sink) => sink.PushClip(Rect.WorldRect.Intersect(Rect.ClipRect));

    public void DrawAfterChildren(IDrawSink sink)
    {
        sink.PopClip();
        var max = MaxScrollOffset;
        if (max <= 0 || _contentHeight <= 0)
        {
            return;
        }

        var world = Rect.WorldRect;
        var scale = Rect.WorldScale.Y;
        var thumbHeight = MathF.Max(24 * scale, world.Height * _viewportHeight / _contentHeight);
        var y = world.Y + ((world.Height - thumbHeight) * (ScrollOffset / max));
        var width = 4 * scale;
        sink.FillRoundedRect(new RectF(world.Right - width - (2 * scale), y, width, thumbHeight), width / 2, ThumbColor);
    }
}
