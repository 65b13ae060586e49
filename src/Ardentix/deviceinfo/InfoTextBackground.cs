using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.DeviceInfo;

/// <summary>One row of the device information: a label and its value.</summary>
public sealed class InfoTextBackground : Component
{
    internal Label _labet = null!;
    internal Label _value = null!;

    public void Init(string label, string? value)
    {
        _labet.Text = label;
        _value.Text = value ?? string.Empty;
    }
}
