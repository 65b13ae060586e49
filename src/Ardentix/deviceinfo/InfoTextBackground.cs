using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.DeviceInfo;

/// <summary>One row of the device information: a label and its value.</summary>
public sealed class InfoTextBackground : Component
{
    internal Label _labet = null!;
    internal Label _value = null!;

    /// <summary>The row's height for one line; a value that wraps makes it taller.</summary>
    internal float _minHeight;

    public void Init(string label, string? value)
    {
        _labet.Text = label;
        _value.Text = value ?? string.Empty;
    }

    protected override void OnFrame()
    {
        if (_minHeight <= 0)
            return;
        // The text is laid out at the row's width: the row then takes the height of its lines.
        UIRect row = Object.GetComponent<UIRect>()!;
        float wanted = MathF.Max(_minHeight, _value.TextHeight + 12);
        if (MathF.Abs(row.Size.Y - wanted) > 0.5f)
            row.Size = row.Size with { Y = wanted };
    }
}
