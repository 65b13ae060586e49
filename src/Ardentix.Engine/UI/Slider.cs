namespace Ardentix.Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>. Every value it takes
/// is clamped to the range and, with <see cref="WholeNumbers"/>, rounded to a whole number;
/// <see cref="ValueChanged"/> is raised only when the value actually changes, also when a new
/// range moves it. A press on the track jumps to that point and a drag follows the pointer.
/// Draws its track, the filled part (in <see cref="FillColor"/>) and a handle.
/// </summary>
public sealed class Slider : UISelectable, IDrawable, IDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => _min;
        set => ChangeRange(ref _min, value);
    }

    public float MaxValue
    {
        get => _max;
        set => ChangeRange(ref _max, value);
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set => ChangeRange(ref _wholeNumbers, value);
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value's place in the range, 0..1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0;

    public Color32 FillColor { get; set; }

    public Color32 TrackColor { get; set; }

    public bool ShowHandle { get; set; } = true;

    public Slider()
    {
        FillColor = Theme.Accent;
        TrackColor = Theme.SurfaceRaised;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Removes every value-changed handler.</summary>
    public void RemoveAllListeners() => ValueChanged = null;

    public void OnBeginDrag(PointerEvent e)
    {
    }

    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (Interactable)
        {
            SetFromPointer(e.Position.X);
        }
    }

    public void OnEndDrag(PointerEvent e)
    {
    }

    public void Draw(IDrawSink sink)
    {
        if (!Rect.TryGetDrawArea(out var world, out var scale))
        {
            return;
        }

        var trackHeight = MathF.Min(world.Height, 6 * scale);
        var handle = MathF.Min(world.Height, 20 * scale);
        var left = world.X + (ShowHandle ? handle / 2 : 0);
        var width = MathF.Max(0, world.Width - (ShowHandle ? handle : 0));
        var y = world.Y + ((world.Height - trackHeight) / 2);
        sink.FillRoundedRect(new RectF(world.X, y, world.Width, trackHeight), trackHeight / 2, TrackColor);
        var x = left + (width * NormalizedValue);
        var fill = Interactable ? FillColor : Theme.TextDisabled;
        if (x > world.X)
        {
            sink.FillRoundedRect(new RectF(world.X, y, x - world.X, trackHeight), trackHeight / 2, fill);
        }

        if (ShowHandle)
        {
            var color = !Interactable ? Theme.TextDisabled : IsPressed || IsHovered ? Color32.White : Theme.Text;
            sink.FillRoundedRect(new RectF(x - (handle / 2), world.Y + ((world.Height - handle) / 2), handle, handle), handle / 2, color);
        }
    }

    protected override void PointerDown(PointerEvent e) => SetFromPointer(e.Position.X);

    private void SetFromPointer(float windowX)
    {
        var world = Rect.WorldRect;
        var handle = ShowHandle ? MathF.Min(world.Height, 20 * Rect.WorldScale.Y) : 0;
        var width = world.Width - handle;
        var t = width > 0 ? Math.Clamp((windowX - world.X - (handle / 2)) / width, 0, 1) : 0;
        Set(_min + ((_max - _min) * t), notify: true);
    }

    /// <summary>Sets a bound or the rounding, then brings the value back inside what they allow.</summary>
    private void ChangeRange<T>(ref T setting, T value)
    {
        setting = value;
        Set(_value, notify: true);
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(_min, _max);
        var high = MathF.Max(_min, _max);
        var next = Math.Clamp(float.IsNaN(value) ? low : value, low, high);
        if (_wholeNumbers)
        {
            next = MathF.Round(next);
        }

        if (next == _value)
        {
            return;
        }

        _value = next;
        if (notify)
        {
            ValueChanged?.Invoke(next);
        }
    }
}
