using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// Pointer, wheel, keys and typed text as of the current frame. The frame loop clears the
/// per-frame parts (presses, releases, scroll, text) before the input source fills it, so a
/// press is seen for exactly one frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysPressed = new bool[KeyCount];
    private readonly bool[] _keysReleased = new bool[KeyCount];
    private char[] _text = new char[16];
    private int _textLength;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Wheel movement this frame; positive Y scrolls content up (the wheel turned away from the user).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public ReadOnlySpan<char> TextEntered => _text.AsSpan(0, _textLength);

    public bool IsKeyDown(Key key) => _keysDown[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WasKeyPressed(Key key) => _keysPressed[(int)key];

    /// <summary>True in the frame the key came up.</summary>
    public bool WasKeyReleased(Key key) => _keysReleased[(int)key];

    /// <summary>Forgets this frame's presses, releases, wheel and text; held keys and the pointer stay.</summary>
    public void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrollDelta = Vector2.Zero;
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        _textLength = 0;
    }

    public void SetPointerPosition(Vector2 position) => PointerPosition = position;

    /// <summary>Sets the pointer button; a change marks a press or a release for this frame.</summary>
    public void SetPointerButton(bool down)
    {
        if (down == IsPointerDown)
        {
            return;
        }

        IsPointerDown = down;
        if (down)
        {
            PointerPressedThisFrame = true;
        }
        else
        {
            PointerReleasedThisFrame = true;
        }
    }

    public void AddScroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Sets a key; a change marks a press or a release for this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        var index = (int)key;
        if (_keysDown[index] == down)
        {
            return;
        }

        _keysDown[index] = down;
        if (down)
        {
            _keysPressed[index] = true;
        }
        else
        {
            _keysReleased[index] = true;
        }
    }

    public void AddText(char c)
    {
        if (_textLength == _text.Length)
        {
            Array.Resize(ref _text, _text.Length * 2);
        }

        _text[_textLength++] = c;
    }
}
