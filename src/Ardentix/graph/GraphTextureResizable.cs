using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Graph;

/// <summary>One bar of the graph: its height and colour show a value as a percentage of a maximum.</summary>
public sealed class GraphTextureResizable : Component
{
    internal UIImage _fillImage = null!;
    private UIRect? _rect;

    public UIRect Rect => _rect ??= Object.GetComponent<UIRect>() ?? throw new InvalidOperationException($"The bar '{Object.Name}' needs a UIRect.");

    /// <summary>
    /// Sizes and tints the bar against the height of the field it stands in (its parent).
    /// <paramref name="fieldRect"/> is accepted for the callers' symmetry and not used.
    /// A maximum of 0 draws a bar of no height in the 0 % colour.
    /// </summary>
    public void SetValue(int value, int maxValue, UIRect? fieldRect)
    {
        _ = fieldRect;
        var rect = Rect;
        float fieldHeight = Object.Parent?.GetComponent<UIRect>()?.Height ?? 0f;
        float percent = Percent(value, maxValue);
        rect.Size = new System.Numerics.Vector2(rect.Size.X, percent * fieldHeight / 100f);
        _fillImage.Color = HeadroomColors.DrawnColor((int)percent);
    }

    /// <summary>Tints the bar in the scale's 0 % red, its height kept: throttling, whatever its headroom shows so far.</summary>
    public void ShowThrottling() => _fillImage.Color = HeadroomColors.DrawnColor(0);

    /// <summary>The value as a percentage of the maximum, in float32; 0 for a maximum of 0.</summary>
    internal static float Percent(int value, int maxValue) =>
        maxValue == 0 ? 0f : (float)value / maxValue * 100f;
}
