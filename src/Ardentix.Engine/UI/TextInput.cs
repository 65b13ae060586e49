/*
 * Edits one line of text held in a growable char buffer, with a length, a caret and a cached
 * string that is rebuilt on demand. A press gives focus, OnKeyboard then applies the frame's
 * typing and keys to the buffer through Insert and Remove, and Draw paints straight from the
 * buffer without building a string. Every edit has to drop the cached string and leave the caret
 * within 0..length, because Text, Draw and the next edit rely on both.
 */
using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it; typed characters go in at the caret (only 0-9 with
/// <see cref="DigitsOnly"/>, never beyond <see cref="MaxLength"/>); Backspace and Delete remove,
/// Left, Right, Home and End move the caret; Enter raises <see cref="Submitted"/> and ends the
/// editing, as does a press elsewhere. <see cref="ValueChanged"/> follows every edit.
/// </summary>
public sealed class TextInput : UISelectable, IDrawable, IKeyboardHandler
{
    private char[] _chars = new char[16];
    private int _length;
    /// <summary>
    /// Null means the buffer has changed since the string was last built; the Text getter then
    /// builds it once and keeps it.
    /// </summary>
    private string? _text = string.Empty;

    public event Action<string>? ValueChanged;

    public event Action<string>? Submitted;

    public bool DigitsOnly { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Caret position, 0..length.</summary>
    public int CaretPosition { get; private set; }

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set => SetTextWithoutNotify(value);
    }

    public TextInput()
    {
        FontSize = Theme.FontBody;
    }

    /// <summary>Replaces the text (filtered and cut like typing) without raising events; the caret goes to the end.</summary>
    public void SetTextWithoutNotify(string? value)
    {
        // Only the length is reset; the array keeps its capacity and old characters past the
        // length are ignored. Null counts as empty text. With DigitsOnly and a MaxLength of 3,
        // "1a234" becomes "123": rejected characters use up no room.
        _length = 0;
        foreach (var c in (value ?? string.Empty).AsSpan())
        {
            if (Accepts(c) && (MaxLength <= 0 || _length < MaxLength))
            {
                Insert(c, _length);
            }
        }

        _text = null;
        CaretPosition = _length;
    }

    /// <summary>Ends editing without submitting.</summary>
    public void Blur() => IsFocused = false;

    /// <summary>
    /// Returns true when the text or caret changed or Enter was pressed, and false when the box is
    /// unfocused, disabled or nothing happened. Typing is applied before the editing keys, so "ab"
    /// arriving together with Backspace leaves "a".
    /// </summary>
    public bool OnKeyboard(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!IsFocused || !Interactable)
        {
            return false;
        }

        var changed = false;
        var typed = input.TextEntered;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (Accepts(c) && (MaxLength <= 0 || _length < MaxLength))
            {
                Insert(c, CaretPosition);
                CaretPosition++;
                changed = true;
            }
        }

        if (input.WasKeyPressed(Key.Backspace) && CaretPosition > 0)
        {
            Remove(CaretPosition - 1);
            CaretPosition--;
            changed = true;
        }

        if (input.WasKeyPressed(Key.Delete) && CaretPosition < _length)
        {
            Remove(CaretPosition);
            changed = true;
        }

        var moved = false;
        if (input.WasKeyPressed(Key.Left) && CaretPosition > 0)
        {
            CaretPosition--;
            moved = true;
        }

        if (input.WasKeyPressed(Key.Right) && CaretPosition < _length)
        {
            CaretPosition++;
            moved = true;
        }

        if (input.WasKeyPressed(Key.Home))
        {
            // Counts as a move only if the caret was elsewhere, so Home at the start does not by
            // itself make the method return true.
            moved |= CaretPosition != 0;
            CaretPosition = 0;
        }

        if (input.WasKeyPressed(Key.End))
        {
            moved |= CaretPosition != _length;
            CaretPosition = _length;
        }

        if (changed)
        {
            // The cache must be dropped before the event, or handlers would get the old string.
            // One call raises one event, however many characters came in.
            _text = null;
            ValueChanged?.Invoke(Text);
        }

        if (input.WasKeyPressed(Key.Enter))
        {
            // Focus ends before the event, so a handler sees the box as no longer editing. Text is
            // read again here and includes any change a ValueChanged handler has just made.
            IsFocused = false;
            Submitted?.Invoke(Text);
            return true;
        }

        return changed || moved;
    }

    public void OnFocusLost() => IsFocused = false;

    public void Draw(IDrawSink sink)
    {
        var rect = Rect;
        if (!rect.TryGetDrawArea(out var world, out var scale))
        {
            return;
        }

        var t = Theme;
        UIDraw.Box(sink, world, t.CornerRadius * scale, Interactable ? t.SurfaceRaised : t.Surface, IsFocused ? t.Accent : IsHovered ? t.TextMuted : t.Border, MathF.Max(1, scale));
        var fontPixels = FontSize * scale;
        var origin = new Vector2(world.X + (t.Padding * scale), world.Y + ((world.Height - fontPixels) / 2));
        var shown = _chars.AsSpan(0, _length);
        // Keeps long text off the border by insetting twice the border's width, and stays inside
        // the clip of the parents. It must be matched by the PopClip at the end.
        sink.PushClip(world.Inset(MathF.Max(1, scale) * 2).Intersect(rect.ClipRect));
        if (_length == 0 && !IsFocused)
        {
            sink.DrawText(Placeholder, origin, fontPixels, t.TextMuted);
        }
        else
        {
            sink.DrawText(shown, origin, fontPixels, Interactable ? t.Text : t.TextDisabled);
        }

        // Blinks the caret in half-second steps: at 1.3 s the product 2.6 truncates to 2, which is
        // even, so it shows; at 1.6 s it gives 3 and is hidden.
        if (IsFocused && (long)(Time.UnscaledTime * 2) % 2 == 0)
        {
            var x = origin.X + sink.MeasureText(shown[..CaretPosition], fontPixels).X + scale;
            sink.DrawLine(new Vector2(x, origin.Y), new Vector2(x, origin.Y + fontPixels), MathF.Max(1, 1.5f * scale), t.Text);
        }

        sink.PopClip();
    }

    protected override void PointerDown(PointerEvent e)
    {
        IsFocused = true;
        // The caret goes to the end wherever the press landed.
        CaretPosition = _length;
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        IsFocused = false;
    }

    private bool Accepts(char c) => DigitsOnly ? c is >= '0' and <= '9' : !char.IsControl(c);

    /// <summary>
    /// Needs at within 0.._length. A full array doubles first, 16 to 32, so the shift has room for
    /// one more; Array.Copy handles the overlapping ranges. The caller moves the caret and drops
    /// the cached string.
    /// </summary>
    private void Insert(char c, int at)
    {
        if (_chars.Length == _length)
        {
            Array.Resize(ref _chars, _chars.Length * 2);
        }

        Array.Copy(_chars, at, _chars, at + 1, _length - at);
        _chars[at] = c;
        _length++;
    }

    /// <summary>
    /// Needs at within 0.._length - 1. Removing index 1 of "abcd" moves "cd" one place left and
    /// cuts the length to 3; the leftover last character is out of range.
    /// </summary>
    private void Remove(int at)
    {
        Array.Copy(_chars, at + 1, _chars, at, _length - at - 1);
        _length--;
    }
}
