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

    // raylib empties its queues of pressed keys and typed characters at every poll, and the idle
    // wait polls many times between frames: what each poll brought is kept here until a frame reads it.
    private readonly List<int> _pressedKeys = [];
    private readonly List<int> _typed = [];

    /// <summary>
    /// Takes what the last poll queued (pressed keys, typed characters) into this source's own
    /// queues. Runs before every poll that is not followed by a frame, so nothing is dropped.
    /// </summary>
    internal void Collect()
    {
        int key;
        while ((key = RL.GetKeyPressed()) != 0 && _pressedKeys.Count < MaxQueued)
        {
            _pressedKeys.Add(key);
        }
        int codepoint;
        while ((codepoint = RL.GetCharPressed()) != 0 && _typed.Count < MaxQueued)
        {
            _typed.Add(codepoint);
        }
    }

    // A frame that never comes (a stalled window) must not let the queues grow without bound.
    private const int MaxQueued = 256;

    /// <summary>
    /// True when the input polled last brought something a frame must answer: a pointer move, a
    /// button or key change, a typed character, the wheel, a resize.
    /// </summary>
    internal bool HasActivity()
    {
        Collect();
        if (_pressedKeys.Count > 0 || _typed.Count > 0 || MouseButtonHook.HasPending())
        {
            return true;
        }
        var pointer = RL.GetMousePosition();
        if (pointer != _lastPointer)
        {
            return true;
        }
        if (RL.IsWindowResized())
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
        Collect();
        _lastPointer = RL.GetMousePosition();
        state.SetPointerPosition(_lastPointer);
        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        var (presses, releases) = MouseButtonHook.Take((int)MouseButton.Left);
        MouseButtonHook.Take((int)MouseButton.Right);
        MouseButtonHook.Take((int)MouseButton.Middle);
        // A press and a release since the last frame, the button up again: a click within one
        // frame, delivered as both (a press that is still held comes through the state below).
        bool click = !down && presses > 0 && releases > 0 && !state.IsPointerDown;
        if (click || (down && !state.IsPointerDown))
        {
            PointerPresses++;
        }
        if (click)
        {
            state.SetPointerButton(true);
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
            // A key pressed and released since the last frame is both a press and a release now.
            if (!isDown && !state.IsKeyDown(key) && (_pressedKeys.Contains((int)first) || (second != KeyboardKey.Null && _pressedKeys.Contains((int)second))))
            {
                state.SetKey(key, true);
            }
            state.SetKey(key, isDown);
        }
        _pressedKeys.Clear();
        // Typed characters arrive as code points; those outside the BMP become surrogate pairs.
        Span<char> chars = stackalloc char[2];
        foreach (int codepoint in _typed)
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
        _typed.Clear();
    }
}
