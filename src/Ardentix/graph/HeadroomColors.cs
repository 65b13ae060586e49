using System.Numerics;
using Ardentix.Engine;

namespace Ardentix.Graph;

/// <summary>Maps a percentage to the graph's red → yellow → green scale.</summary>
public static class HeadroomColors
{
    /// <summary>
    /// 0 is red, 50 yellow, 100 green. Values outside 0..100 continue along the hue circle and are
    /// not clamped: the renderer clamps components when it converts to bytes.
    /// </summary>
    public static Vector4 GetValueColor(int value) => HSLToRGB(value / 100f * 120f, 1f, 0.5f);

    /// <summary><see cref="GetValueColor"/> as a bar or a legend swatch is drawn in.</summary>
    public static Color32 DrawnColor(int value)
    {
        var colour = GetValueColor(value);
        return Color32.FromFloats(colour.X, colour.Y, colour.Z, colour.W);
    }

    /// <summary>Hue in degrees, saturation and lightness in 0..1; alpha is always 1.</summary>
    public static Vector4 HSLToRGB(float hue, float saturation, float lightness)
    {
        float c = (1f - MathF.Abs(2f * lightness - 1f)) * saturation;
        // C#'s % on floats keeps the sign of the dividend, which the negative-hue colours rely on.
        float x = c * (1f - MathF.Abs(hue / 60f % 2f - 1f));
        float m = lightness - c / 2f;

        float r, g, b;
        if (hue < 60f)
        {
            (r, g, b) = (c, x, 0f);
        }
        else if (hue < 120f)
        {
            (r, g, b) = (x, c, 0f);
        }
        else if (hue < 180f)
        {
            (r, g, b) = (0f, c, x);
        }
        else if (hue < 240f)
        {
            (r, g, b) = (0f, x, c);
        }
        else if (hue < 300f)
        {
            (r, g, b) = (x, 0f, c);
        }
        else
        {
            (r, g, b) = (c, 0f, x);
        }

        return new Vector4(r + m, g + m, b + m, 1f);
    }
}
