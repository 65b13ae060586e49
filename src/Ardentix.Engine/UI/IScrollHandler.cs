namespace Ardentix.Engine.UI;

/// <summary>A component that takes the wheel while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
