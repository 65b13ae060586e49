namespace Ardentix.Engine.UI;

/// <summary>A component that follows the pointer while the button is held, once it has moved past a few pixels.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e);
}
