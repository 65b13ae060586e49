/*
 * Draws the options of its owning dropdown and turns presses into a choice or a close. The owner
 * sets itself as Owner, then calls Place and ResetPress before showing the object; later layouts
 * run Place again. Place stores the list rectangle, row height and scale, and drawing and hit
 * tests both read these, so the row seen is the row hit. A choice needs press and click on the
 * same row, and goes back through the owner, which hides the list before changing its value.
 */
using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// The open list of a <see cref="Dropdown"/>: a full-canvas layer in front of everything, so a
/// press outside the entries closes it and reaches nothing behind.
/// </summary>
public sealed class DropdownList : Component, IDrawable, IPointerHandler, IPointerTarget, IScrollHandler, IDragHandler, IUILayoutListener
{
    /// <summary>
    /// In window pixels, like pointer positions; only _scale converts layout units to pixels.
    /// </summary>
    private RectF _listRect;
    private float _rowHeight;
    private float _scale = 1;
    /// <summary>
    /// Row index of the last press, or -1 when it hit no row or has been used up.
    /// </summary>
    private int _pressedRow = -1;
    private int _hoverRow = -1;

    internal Dropdown? Owner { get; set; }

    public bool BlocksPointer => true;

    /// <summary>Entry rows in window pixels, the first at the top.</summary>
    public RectF ListRect => _listRect;

    public float RowHeight => _rowHeight;

    /// <summary>The window rectangle of entry <paramref name="index"/>.</summary>
    public RectF RowRect(int index) => new(_listRect.X, _listRect.Y + (index * _rowHeight), _listRect.Width, _rowHeight);

    public void OnPointerEnter(PointerEvent e)
    {
    }

    public void OnPointerExit(PointerEvent e) => _hoverRow = -1;

    public void OnPointerDown(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _pressedRow = RowAt(e.Position);
        if (_pressedRow < 0)
        {
            Owner?.Close();
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnPointerClick(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var row = RowAt(e.Position);
        // Pressing one row and releasing over another selects nothing.
        if (row >= 0 && row == _pressedRow)
        {
            Owner?.Choose(row);
        }

        _pressedRow = -1;
    }

    public void OnScroll(PointerEvent e)
    {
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

    public void Draw(IDrawSink sink)
    {
        if (Owner is null)
        {
            return;
        }

        var t = UITheme.Current;
        var options = Owner.Options;
        // The border is a rectangle one unit larger on each side, so it must be drawn before the
        // surface that covers its middle.
        sink.FillRoundedRect(_listRect.Inset(-1 * _scale), t.CornerRadius * _scale, t.Border);
        sink.FillRoundedRect(_listRect, t.CornerRadius * _scale, t.SurfaceRaised);
        var fontPixels = Owner.FontSize * _scale;
        for (var i = 0; i < options.Count; i++)
        {
            var row = RowRect(i);
            if (i == _hoverRow)
            {
                sink.FillRect(row.Inset(2 * _scale), t.SurfaceHover);
            }

            if (i == Owner.Value)
            {
                // Max keeps the bar's height from going negative in rows under 12 units high.
                sink.FillRect(new RectF(row.X + (2 * _scale), row.Y + (6 * _scale), 3 * _scale, MathF.Max(0, row.Height - (12 * _scale))), t.Accent);
            }

            sink.DrawText(options[i], new Vector2(row.X + (t.Padding * _scale), row.Y + ((row.Height - fontPixels) / 2)), fontPixels, t.Text);
        }
    }

    public void OnLayout(UIRect rect, UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (Owner is not null)
        {
            Place(Owner.Rect.WorldRect, Owner.Rect.WorldScale.Y, canvas);
        }

        // Hover is recomputed here because the rows may have moved under a still pointer.
        _hoverRow = RowAt(canvas.Scene.Input.PointerPosition);
    }

    internal void Place(RectF anchor, float scale, UICanvas canvas)
    {
        _scale = scale <= 0 ? 1 : scale;
        _rowHeight = anchor.Height;
        var count = Owner?.Options.Count ?? 0;
        var height = _rowHeight * count;
        var window = canvas.WindowSize;
        var y = anchor.Bottom + (2 * _scale);
        // Flips above only when the list overflows below and fits above. With scale 1, window
        // height 600, an anchor at 500 of height 30 and 5 rows, 532 + 150 passes 600, so y becomes
        // 348.
        if (y + height > window.Y && anchor.Y - height - (2 * _scale) >= 0)
        {
            y = anchor.Y - height - (2 * _scale);
        }

        _listRect = new RectF(anchor.X, y, anchor.Width, height);
    }

    internal void ResetPress() => _pressedRow = -1;

    private int RowAt(Vector2 point)
    {
        if (!_listRect.Contains(point) || _rowHeight <= 0)
        {
            return -1;
        }

        // The clamp keeps a point on the bottom edge, or a rounding error, within the last row.
        return Math.Clamp((int)((point.Y - _listRect.Y) / _rowHeight), 0, (Owner?.Options.Count ?? 1) - 1);
    }
}
