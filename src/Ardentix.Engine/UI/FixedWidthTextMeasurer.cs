using System.Numerics;

namespace Ardentix.Engine.UI;

/// <summary>Half the font size per character: the measure of headless runs, matching the recording sink.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
