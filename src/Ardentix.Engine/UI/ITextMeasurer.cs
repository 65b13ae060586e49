using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>Measures text as the renderer will draw it, in window pixels.</summary>
public interface ITextMeasurer
{
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);
}
