namespace Ardentix.Engine;

/// <summary>Keys the app reacts to. Text typing arrives separately as <see cref="InputState.TextEntered"/>.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
    Space,
    Shift,
    Control,
    Alt,
    F1,
    F11,
    F12,
}
