using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// Routes the frame's pointer and keys to the canvas's widgets. The target of the pointer is the
/// front-most (last drawn) rectangle under it that blocks the pointer; its event goes to the
/// nearest component, on that object or above it, that handles the event. A press is remembered:
/// its release and click go back to the handler it went down on, and a drag goes to the nearest
/// drag handler once the pointer has moved a few pixels (cancelling the press of a different
/// handler, as a drag on a button inside a scroll view scrolls instead of clicking). Keys go to
/// the keyboard handler last pressed. Escape and every other key stay readable by the app.
/// </summary>
public sealed class UIInputSystem
{
    private readonly UICanvas _canvas;
    private readonly PointerEvent _event = new();
    private Component? _hovered;
    private Component? _pressed;
    private Component? _dragCandidate;
    private Component? _focused;
    private bool _dragging;
    private bool _clickEligible;
    private Vector2 _lastPosition;

    internal UIInputSystem(UICanvas canvas) => _canvas = canvas;

    /// <summary>Pixels the pointer must move while held before a drag begins (at scale 1).</summary>
    public float DragThreshold { get; set; } = 5;

    /// <summary>The handler under the pointer at the last routing, if any.</summary>
    public Component? Hovered => _hovered;

    /// <summary>The handler the held button went down on, if any.</summary>
    public Component? Pressed => _pressed;

    /// <summary>The keyboard handler that gets keys and text, if any.</summary>
    public Component? Focused => _focused;

    /// <summary>The rectangle that would take the pointer at <paramref name="point"/>: the last drawn one there.</summary>
    public UIRect? HitTest(Vector2 point)
    {
        var hits = _canvas.Hits;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].Area.Contains(point))
            {
                return hits[i].Rect;
            }
        }

        return null;
    }

    /// <summary>Routes one frame of input; returns true when any handler was called.</summary>
    internal bool Process(InputState input)
    {
        var position = input.PointerPosition;
        _event.Position = position;
        _event.Delta = Vector2.Zero;
        _event.ScrollDelta = Vector2.Zero;
        var hit = HitTest(position);
        var handled = false;

        var hover = FindHandler<IPointerHandler>(hit);
        if (!IsLive(_hovered))
        {
            _hovered = null;
        }

        if (hover != _hovered)
        {
            (_hovered as IPointerHandler)?.OnPointerExit(_event);
            _hovered = hover;
            (hover as IPointerHandler)?.OnPointerEnter(_event);
            handled = true;
        }

        var pressed = input.PointerPressedThisFrame;
        var released = input.PointerReleasedThisFrame;
        if (pressed && released && input.IsPointerDown)
        {
            // Up, then down again, within one frame.
            handled |= Release(hit);
            handled |= Press(hit, position);
        }
        else
        {
            if (pressed)
            {
                handled |= Press(hit, position);
            }

            if (input.IsPointerDown && !pressed)
            {
                handled |= Move(position);
            }

            if (released)
            {
                handled |= Release(hit);
            }
        }

        var scroll = input.ScrollDelta;
        if (scroll != Vector2.Zero && FindHandler<IScrollHandler>(hit) is IScrollHandler scroller)
        {
            _event.ScrollDelta = scroll;
            scroller.OnScroll(_event);
            handled = true;
        }

        if (_focused is not null)
        {
            if (!IsLive(_focused) || IsBehindModal(_focused))
            {
                LoseFocus();
            }
            else if (((IKeyboardHandler)_focused).OnKeyboard(input))
            {
                handled = true;
            }
        }

        _lastPosition = position;
        return handled;
    }

    private bool Press(UIRect? hit, Vector2 position)
    {
        _event.PressPosition = position;
        _pressed = FindHandler<IPointerHandler>(hit);
        _dragCandidate = FindHandler<IDragHandler>(hit);
        _dragging = false;
        _clickEligible = true;
        _lastPosition = position;

        var handled = false;
        var focus = _pressed as IKeyboardHandler;
        if (!ReferenceEquals(focus, _focused))
        {
            handled = _focused is not null;
            LoseFocus();
            _focused = (Component?)focus;
        }

        if (_pressed is IPointerHandler handler)
        {
            handler.OnPointerDown(_event);
            handled = true;
        }

        return handled;
    }

    private bool Move(Vector2 position)
    {
        if (!IsLive(_pressed))
        {
            _pressed = null;
        }

        if (!IsLive(_dragCandidate))
        {
            _dragCandidate = null;
            _dragging = false;
            return false;
        }

        var handled = false;
        if (!_dragging)
        {
            var threshold = DragThreshold * _canvas.Scale;
            if (Vector2.DistanceSquared(position, _event.PressPosition) < threshold * threshold)
            {
                return false;
            }

            _dragging = true;
            if (_dragCandidate != _pressed)
            {
                (_pressed as IPointerHandler)?.OnPointerUp(_event);
                _pressed = null;
                _clickEligible = false;
            }

            _event.Delta = position - _event.PressPosition;
            ((IDragHandler)_dragCandidate!).OnBeginDrag(_event);
            handled = true;
        }

        if (position != _lastPosition)
        {
            _event.Delta = position - _lastPosition;
            ((IDragHandler)_dragCandidate!).OnDrag(_event);
            handled = true;
        }

        return handled;
    }

    private bool Release(UIRect? hit)
    {
        var handled = false;
        if (_dragging && IsLive(_dragCandidate))
        {
            _event.Delta = Vector2.Zero;
            ((IDragHandler)_dragCandidate!).OnEndDrag(_event);
            handled = true;
        }

        if (IsLive(_pressed))
        {
            var handler = (IPointerHandler)_pressed!;
            handler.OnPointerUp(_event);
            if (_clickEligible && FindHandler<IPointerHandler>(hit) == _pressed)
            {
                handler.OnPointerClick(_event);
            }

            handled = true;
        }

        _pressed = null;
        _dragCandidate = null;
        _dragging = false;
        _clickEligible = false;
        return handled;
    }

    /// <summary>Whether a modal shown after <paramref name="c"/> was laid out covers it (it then gets no keys).</summary>
    private bool IsBehindModal(Component c)
    {
        var modal = _canvas.FrontModalHit;
        if (modal < 0)
        {
            return false;
        }

        var hits = _canvas.Hits;
        for (var i = modal + 1; i < hits.Count; i++)
        {
            if (hits[i].Rect.Object == c.Object)
            {
                return false;
            }
        }

        return true;
    }

    private void LoseFocus()
    {
        var old = _focused as IKeyboardHandler;
        _focused = null;
        old?.OnFocusLost();
    }

    private Component? FindHandler<T>(UIRect? hit)
        where T : class
    {
        if (hit is null)
        {
            return null;
        }

        var top = _canvas.Object;
        for (var o = hit.Object; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsShown)
                {
                    return components[i];
                }
            }

            if (o == top)
            {
                break;
            }
        }

        return null;
    }

    private static bool IsLive(Component? c) => c is { IsShown: true, IsDestroyed: false };
}
