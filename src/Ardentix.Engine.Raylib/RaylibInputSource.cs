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

    /// <summary>Pointer presses seen so far.</summary>
    public long PointerPresses { get; private set; }

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.SetPointerPosition(RL.GetMousePosition());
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
