namespace Ardentix.Engine.UI;

/// <summary>
/// A component that takes pointer events. The canvas sends them to the front-most rectangle that
/// blocks the pointer under it, or to the nearest of its ancestors with a handler.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEvent e)
    {
    }

    void OnPointerExit(PointerEvent e)
    {
    }

    void OnPointerDown(PointerEvent e)
    {
    }

    /// <summary>The button came up after going down on this handler (wherever the pointer is now).</summary>
    void OnPointerUp(PointerEvent e)
    {
    }

    /// <summary>Down and up on this handler, with no drag by another handler in between.</summary>
    void OnPointerClick(PointerEvent e)
    {
    }
}
