using System.Numerics;

namespace Ardentix.Engine;

/// <summary>Scripted input for the headless host: each action lands at the next frame's input read, some with a follow-up the frame after.</summary>
public sealed class HeadlessInputSource : IInputSource
{
    private readonly List<Action<InputState>> _nextFrame = [];
    private readonly List<Action<InputState>> _frameAfter = [];

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var action in _nextFrame)
        {
            action(state);
        }

        _nextFrame.Clear();
        _nextFrame.AddRange(_frameAfter);
        _frameAfter.Clear();
    }

    public void PointerMove(Vector2 position) => _nextFrame.Add(s => s.SetPointerPosition(position));

    public void PointerDown() => _nextFrame.Add(static s => s.SetPointerButton(true));

    public void PointerUp() => _nextFrame.Add(static s => s.SetPointerButton(false));

    /// <summary>Moves there and presses in the next frame, releases in the frame after.</summary>
    public void Click(Vector2 position)
    {
        _nextFrame.Add(s =>
        {
            s.SetPointerPosition(position);
            s.SetPointerButton(true);
        });
        _frameAfter.Add(static s => s.SetPointerButton(false));
    }

    /// <summary>Moves there, presses and releases, all in the next frame: a click quicker than a frame.</summary>
    public void Tap(Vector2 position) =>
        _nextFrame.Add(s =>
        {
            s.SetPointerPosition(position);
            s.SetPointerButton(true);
            s.SetPointerButton(false);
        });

    /// <summary>Key down and up in the next frame: a key stroke quicker than a frame.</summary>
    public void StrokeKey(Key key) =>
        _nextFrame.Add(s =>
        {
            s.SetKey(key, true);
            s.SetKey(key, false);
        });

    public void Scroll(Vector2 delta) => _nextFrame.Add(s => s.AddScroll(delta));

    public void KeyDown(Key key) => _nextFrame.Add(s => s.SetKey(key, true));

    public void KeyUp(Key key) => _nextFrame.Add(s => s.SetKey(key, false));

    /// <summary>Key down in the next frame, up in the frame after.</summary>
    public void PressKey(Key key)
    {
        _nextFrame.Add(s => s.SetKey(key, true));
        _frameAfter.Add(s => s.SetKey(key, false));
    }

    /// <summary>All characters arrive in the next frame's typed text.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _nextFrame.Add(s =>
        {
            foreach (var c in text)
            {
                s.AddText(c);
            }
        });
    }
}
