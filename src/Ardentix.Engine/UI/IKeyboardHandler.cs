namespace Ardentix.Engine.UI;

/// <summary>A component that takes keys and typed text after a press on it, until a press elsewhere.</summary>
public interface IKeyboardHandler
{
    /// <summary>Reads this frame's keys and text; returns true when it changed something.</summary>
    bool OnKeyboard(InputState input);

    void OnFocusLost();
}
