using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Graph;

/// <summary>A slider-style value bar whose filled part takes the graph's value colour.</summary>
public sealed class GraphSlider : Component
{
    internal Slider _slider = null!;

    public float Value => _slider.Value;

    /// <summary>Shows <paramref name="value"/> (truncated, clamped by the slider) against <paramref name="maxValue"/> and tints the fill.</summary>
    public void SetValue(double value, int maxValue)
    {
        _slider.MaxValue = maxValue;
        _slider.Value = (int)value;
        var colour = ColorConvertor.GetValueColor((int)(_slider.Value / _slider.MaxValue * 100f));
        // The toolkit's slider draws its own filled part: its fill colour is that part's tint.
        _slider.FillColor = Color32.FromFloats(colour.X, colour.Y, colour.Z, colour.W);
    }

    protected override void OnCreated()
    {
        _slider.MinValue = 0;
        _slider.MaxValue = 100;
    }
}
