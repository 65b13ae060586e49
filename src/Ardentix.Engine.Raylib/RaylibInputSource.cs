using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Copies the window's pointer, wheel, keys and typed characters into the engine's input state,
/// once per frame when the frame loop reads input.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey First, KeyboardKey Second)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null),
        (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.PageUp, KeyboardKey.PageUp, KeyboardKey.Null),
        (Key.PageDown, KeyboardKey.PageDown, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
        (Key.Alt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
    ];

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private System.Numerics.Vector2 _lastPointer;

    /// <summary>
    /// True when the input polled last brought something a frame must answer: a pointer move, a
    /// button or key change, the wheel, a resize. Takes raylib's queue of pressed keys, which
    /// nothing else reads.
    /// </summary>
    internal bool HasActivity()
    {
        var pointer = RL.GetMousePosition();
        if (pointer != _lastPointer)
        {
            return true;
        }
        if (RL.GetKeyPressed() != 0 || RL.IsWindowResized())
        {
            return true;
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            return true;
        }
        foreach (MouseButton button in Buttons)
        {
            if (RL.IsMouseButtonPressed(button) || RL.IsMouseButtonReleased(button))
            {
                return true;
            }
        }
        foreach (var (_, first, second) in KeyMap)
        {
            if (RL.IsKeyReleased(first) || (second != KeyboardKey.Null && RL.IsKeyReleased(second)))
            {
                return true;
            }
        }
        return IsHeld();
    }

    /// <summary>True while a pointer button or a key the app knows is held: held input repeats and drags, which need frames.</summary>
    internal static bool IsHeld()
    {
        if (RL.IsMouseButtonDown(MouseButton.Left))
        {
            return true;
        }
        foreach (var (_, first, second) in KeyMap)
        {
            if (RL.IsKeyDown(first) || (second != KeyboardKey.Null && RL.IsKeyDown(second)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Pointer presses seen so far.</summary>
    public long PointerPresses { get; private set; }

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _lastPointer = RL.GetMousePosition();
        state.SetPointerPosition(_lastPointer);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (down && !state.IsPointerDown)
        {
            PointerPresses++;
        }
        state.SetPointerButton(down);
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            state.AddScroll(wheel);
        }
        foreach (var (key, first, second) in KeyMap)
        {
            bool isDown = RL.IsKeyDown(first) || (second != KeyboardKey.Null && RL.IsKeyDown(second));
            state.SetKey(key, isDown);
        }
        // Typed characters arrive as code points; those outside the BMP become surrogate pairs.
        Span<char> chars = stackalloc char[2];
        int codepoint;
        while ((codepoint = RL.GetCharPressed()) != 0)
        {
            if (!Rune.TryCreate(codepoint, out Rune rune))
            {
                continue;
            }
            int written = rune.EncodeToUtf16(chars);
            for (int i = 0; i < written; i++)
            {
                state.AddText(chars[i]);
            }
        }
    }
}
